using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>The system clipboard of one engine: the window host hands it the real one; elsewhere the text is only kept.</summary>
public sealed class ClipboardService
{
    /// <summary>Puts text on the system clipboard; set by the window host.</summary>
    public Action<string>? Writer { get; set; }

    /// <summary>The last text copied (for tests and headless runs).</summary>
    public string? LastText { get; private set; }

    public void SetText(string text)
    {
        LastText = text;
        Writer?.Invoke(text);
    }
}

/// <summary>The clipboard for game code, through the current engine.</summary>
public static class Clipboard
{
    public static void SetText(string text) => Engine.RequireCurrent().Service<ClipboardService>().SetText(text);

    public static string? LastText => Engine.RequireCurrent().Service<ClipboardService>().LastText;
}

using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>The system clipboard of one engine: the window host hands it the real one; elsewhere the text is only kept.</summary>
public sealed class ClipboardService
{
    /// <summary>Puts text on the system clipboard; set by the window host.</summary>
    public Action<string>? Writer { get; set; }

    /// <summary>Reads the system clipboard back; set by the window host, so a copy that did not land is known.</summary>
    public Func<string?>? Reader { get; set; }

    /// <summary>The last text copied (for tests and headless runs).</summary>
    public string? LastText { get; private set; }

    /// <returns>False when the system clipboard, read back, does not hold the text.</returns>
    public bool SetText(string text)
    {
        LastText = text;
        Writer?.Invoke(text);
        return Reader == null || Reader() == text;
    }
}

/// <summary>The clipboard for game code, through the current engine.</summary>
public static class Clipboard
{
    public static bool SetText(string text) => Engine.RequireCurrent().Service<ClipboardService>().SetText(text);

    public static string? LastText => Engine.RequireCurrent().Service<ClipboardService>().LastText;
}

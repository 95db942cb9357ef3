using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Desktop;

/// <summary>
/// What the window holds of the engine it draws: every per-engine service its frame loop reads or writes.
/// A replay's seek back finishes on a new engine part-way through a run; <see cref="Adopt"/> takes all of
/// them over at once, so no handle is left pointing at the engine left behind (the frame-rate governor
/// once kept writing the old engine's view scale after a seek, and the picture stopped adapting).
/// </summary>
public sealed class EngineHandles
{
    public Engine Engine { get; private set; } = null!;
    public GraphicsWorld Graphics { get; private set; } = null!;
    public InputSystem Input { get; private set; } = null!;
    public UiSystem Ui { get; private set; } = null!;
    public DisplaySettings Display { get; private set; } = null!;
    public QualitySettings Quality { get; private set; } = null!;

    /// <summary>The clipboard the window offers each engine it adopts (none headless).</summary>
    public Action<string>? ClipboardWriter { get; init; }
    public Func<string?>? ClipboardReader { get; init; }

    /// <summary>
    /// Takes <paramref name="next"/>'s services. The view scale carries over from the engine before, the
    /// player's own (set in the settings) and whether the frame rate may move it (a scripted run's
    /// pictures are held at one size, and must stay so after a seek), as does what the window knows of
    /// itself: its size and the largest texture its GL offers.
    /// </summary>
    public void Adopt(Engine next, int maxTextureSize, (int Width, int Height) screen)
    {
        float? renderScale = Quality?.RenderScale;
        bool? adaptive = Quality?.AdaptiveScale;
        Engine = next;
        Graphics = next.Service<GraphicsWorld>();
        Graphics.HasWindow = true;
        Graphics.MaxTextureSize = maxTextureSize;
        (Graphics.ScreenWidth, Graphics.ScreenHeight) = screen;
        Input = InputSystem.For(next);
        Ui = UiSystem.For(next);
        Display = next.Service<DisplaySettings>();
        Quality = next.Service<QualitySettings>();
        if (renderScale is float scale)
        {
            Quality.RenderScale = scale;
        }
        if (adaptive is bool follows)
        {
            Quality.AdaptiveScale = follows;
        }
        var clipboard = next.Service<ClipboardService>();
        clipboard.Writer = ClipboardWriter;
        clipboard.Reader = ClipboardReader;
    }
}

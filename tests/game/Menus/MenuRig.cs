/*
 * Gives menu tests an engine they step by hand: the constructor wires the game and makes Keys its
 * input source, and the helpers advance it through Frames.
 */
using Dentwork.Core;
using Dentwork.Inputs;
using Dentwork.IO;

namespace Dentwork.Game.Tests.Menus;

/// <summary>A wired headless engine with injected input, stepped at a fixed 1/60 s.</summary>
internal sealed class MenuRig : IDisposable
{
    public const float Step = 1f / 60f;

    public readonly Engine Engine;
    public readonly ManualInputSource Keys = new();

    /// <summary>
    /// Pass false when a test expects an error to be logged instead of thrown out of Frame.
    /// </summary>
    public MenuRig(bool rethrow = true)
    {
        Engine = new Engine(new EngineOptions { RethrowErrors = rethrow, Seed = 1 });
        GameBoot.Wire(Engine);
        InputSystem.For(Engine).Source = Keys;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(Step);
        }
    }

    /// <summary>
    /// Rounds up, so 0.01 s still runs one frame.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Step));

    /// <summary>A key pressed for one frame and let go the next.</summary>
    public void Tap(Key k)
    {
        Keys.Press(k);
        Frames(1);
        Keys.Release(k);
        Frames(1);
    }

    public void Tap(PadButton b)
    {
        Keys.Press(b);
        Frames(1);
        Keys.Release(b);
        Frames(1);
    }

    public Scene Load(int buildIndex)
    {
        Assert.True(Scenes.Load(buildIndex), $"Scene {buildIndex} should be in the catalog.");
        // Gives the loaded scene two frames before a test looks at it.
        Frames(2);
        return Engine.ActiveScene;
    }

    public void Dispose() => Engine.Dispose();
}

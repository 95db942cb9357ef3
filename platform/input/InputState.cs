using System.Numerics;

namespace Dentwork.Inputs;

/// <summary>
/// Everything the input devices say at one moment: what is held, where the pointer is, how far the mouse
/// moved since the last sample. A source fills one each frame; edges (down this frame, up this frame) come
/// from comparing two of them.
/// </summary>
public sealed class InputState
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];

    public bool PadConnected;

    /// <summary>The most pads a game reads at once: one a player of a split-screen match.</summary>
    public const int MaxPads = 4;

    /// <summary>
    /// Pads 2 to 4, for the other players of a split-screen match. Pad 1 stays in the fields above, where
    /// every single-player reader has always looked for it.
    /// </summary>
    public readonly PadSlot[] OtherPads = { new(), new(), new() };

    /// <summary>Pointer position in window pixels from the top-left corner.</summary>
    public Vector2 Pointer;

    /// <summary>Mouse buttons 0 left, 1 right, 2 middle (a touch is button 0).</summary>
    public readonly bool[] MouseButtons = new bool[3];

    /// <summary>Mouse movement since the last sample, pixels (y down).</summary>
    public Vector2 MouseDelta;

    public float Scroll;

    /// <summary>Device tilt from a sensor if the source has one (x right, y up, z out of the screen, in g).</summary>
    public Vector3? Tilt;

    /// <summary>Characters typed since the last sample.</summary>
    public string Typed = "";

    public void CopyFrom(InputState o)
    {
        Array.Copy(o.Keys, Keys, Keys.Length);
        Array.Copy(o.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(o.PadAxes, PadAxes, PadAxes.Length);
        Array.Copy(o.MouseButtons, MouseButtons, MouseButtons.Length);
        PadConnected = o.PadConnected;
        for (int i = 0; i < OtherPads.Length; i++)
        {
            OtherPads[i].CopyFrom(o.OtherPads[i]);
        }
        Pointer = o.Pointer;
        MouseDelta = o.MouseDelta;
        Scroll = o.Scroll;
        Tilt = o.Tilt;
        Typed = o.Typed;
    }

    /// <summary>Lets go of everything (focus lost, a source swapped).</summary>
    public void Release()
    {
        Array.Clear(Keys);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        foreach (var p in OtherPads)
        {
            p.Release();
        }
        Array.Clear(MouseButtons);
        MouseDelta = Vector2.Zero;
        Scroll = 0f;
        Typed = "";
    }

    /// <summary>The buttons of pad <paramref name="pad"/> (0 is pad 1).</summary>
    public bool[] ButtonsOf(int pad) => pad <= 0 ? PadButtons : OtherPads[Math.Min(pad, MaxPads - 1) - 1].Buttons;

    public float[] AxesOf(int pad) => pad <= 0 ? PadAxes : OtherPads[Math.Min(pad, MaxPads - 1) - 1].Axes;

    public bool ConnectedOf(int pad) => pad <= 0 ? PadConnected : OtherPads[Math.Min(pad, MaxPads - 1) - 1].Connected;

    public void SetConnected(int pad, bool on)
    {
        if (pad <= 0)
        {
            PadConnected = on;
        }
        else
        {
            OtherPads[Math.Min(pad, MaxPads - 1) - 1].Connected = on;
        }
    }
}

/// <summary>One more pad's buttons and axes.</summary>
public sealed class PadSlot
{
    public readonly bool[] Buttons = new bool[(int)PadButton.Count];
    public readonly float[] Axes = new float[(int)PadAxis.Count];
    public bool Connected;

    public void CopyFrom(PadSlot o)
    {
        Array.Copy(o.Buttons, Buttons, Buttons.Length);
        Array.Copy(o.Axes, Axes, Axes.Length);
        Connected = o.Connected;
    }

    public void Release()
    {
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }
}

/// <summary>Where input comes from: the window, an input script, a test.</summary>
public interface IInputSource
{
    /// <summary>
    /// Writes the devices' present state into <paramref name="state"/> (which holds the last sample, so a
    /// source may change only what moved). <paramref name="time"/> is the engine's unscaled time.
    /// </summary>
    void Sample(InputState state, double time);
}

/// <summary>A source a test sets by hand: press, release, move, between frames.</summary>
public sealed class ManualInputSource : IInputSource
{
    public InputState State { get; } = new();

    public void Press(Key key) => State.Keys[(int)key] = true;

    public void Release(Key key) => State.Keys[(int)key] = false;

    public void Press(PadButton b) => State.PadButtons[(int)b] = true;

    public void Release(PadButton b) => State.PadButtons[(int)b] = false;

    public void SetAxis(PadAxis axis, float value, int pad = 0)
    {
        State.SetConnected(pad, true);
        State.AxesOf(pad)[(int)axis] = value;
    }

    /// <summary>Holds or lets go a button of pad <paramref name="pad"/> (0 is pad 1).</summary>
    public void SetPad(PadButton b, bool held, int pad)
    {
        State.SetConnected(pad, true);
        State.ButtonsOf(pad)[(int)b] = held;
    }

    public void PointerDown(Vector2 at)
    {
        State.Pointer = at;
        State.MouseButtons[0] = true;
    }

    public void PointerMove(Vector2 to)
    {
        State.MouseDelta += to - State.Pointer;
        State.Pointer = to;
    }

    public void PointerUp() => State.MouseButtons[0] = false;

    public void Sample(InputState state, double time)
    {
        state.CopyFrom(State);
        // movement is per sample: hand it over once
        State.MouseDelta = Vector2.Zero;
        State.Scroll = 0f;
        State.Typed = "";
    }
}

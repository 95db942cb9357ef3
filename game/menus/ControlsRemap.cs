/*
 * Turns presses on the settings pages into stored choices and hands them on, to driving input in
 * one component and to the window in the other. In the key list, Listen marks a row and holds the
 * menu input lock, Update waits on later frames for a fresh press, and DrivingBindings decides
 * whether to store it. Bound then ends the wait, applies the bindings and redraws. The display
 * options write each choice to Prefs first, because Apply and Show read it back from there.
 */
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Menus;

/// <summary>
/// The controls page's key list: press a row's key or pad button, then the new key or button. Escape
/// (or the pad's B) gives up without a change. Rows that share a key or button are shown in red.
/// </summary>
public class ControlsRemap : Component
{
    /// <summary>
    /// Pad is null for a row with no pad button to show; Refresh then skips that caption.
    /// </summary>
    public sealed record Row(DrivingAction Action, Text Label, Button Key, Button? Pad);

    public List<Row> rows = new();
    public Text? status;

    /// <summary>
    /// Non-null while a row waits for a press. Listen sets it together with the input lock, and
    /// StopListening clears it and lets the lock go, so end a wait through that method.
    /// </summary>
    private Row? _listening;
    private bool _listeningPad;
    private long _listenFrame;

    public bool IsListening => _listening != null;

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Closing the page in the middle of a wait must release the lock too, or it would stay held
    /// with no Update left to end it.
    /// </summary>
    protected override void OnDisable() => StopListening();

    public void Listen(Row row, bool pad)
    {
        MenuSounds.PlayClick();
        _listening = row;
        _listeningPad = pad;
        // the press that chose the row must not be taken as the new key
        _listenFrame = Time.FrameCount;
        Engine.Service<MenuInputLock>().IsHeld = true;
        Refresh();
    }

    private void StopListening()
    {
        // Without this check, a disable or a reset with no wait running would still clear the lock
        // and stamp a new release frame.
        if (_listening == null)
        {
            return;
        }
        _listening = null;
        var l = Engine.Service<MenuInputLock>();
        l.IsHeld = false;
        l.ReleasedFrame = Time.FrameCount;
    }

    public void ResetDefaults()
    {
        MenuSounds.PlayClick();
        StopListening();
        DrivingBindings.ResetToDefaults();
        // The reset only writes the store; Apply carries the defaults into the input system.
        DrivingBindings.Apply(InputSystem.Current);
        Refresh();
        // Set after Refresh, which writes the status line itself and would replace this text.
        if (status != null)
        {
            status.Value = "Every key and button is back to its default.";
        }
    }

    protected override void Update()
    {
        if (_listening == null || Time.FrameCount == _listenFrame)
        {
            return;
        }
        var sys = InputSystem.Current;
        var now = sys.State;
        var before = sys.Previous;
        // Only a press that is down now and was up in the previous state counts, so a held key
        // does nothing. This test comes before both scans, so Escape and the pad's back button
        // cancel either kind of wait.
        if ((now.Keys[(int)Key.Escape] && !before.Keys[(int)Key.Escape]) || (now.PadButtons[(int)DrivingBindings.BackPad] && !before.PadButtons[(int)DrivingBindings.BackPad]))
        {
            StopListening();
            Refresh();
            return;
        }
        var row = _listening;
        if (_listeningPad)
        {
            for (int i = 0; i < (int)PadButton.Count; i++)
            {
                if (now.PadButtons[i] && !before.PadButtons[i])
                {
                    // A refusal keeps the wait open. With the defaults, Accelerate has no pad
                    // button to swap, so pressing south gives "A (south) stays with Handbrake."
                    // and the prompt to try another.
                    if (DrivingBindings.SetPad(row.Action, (PadButton)i, out var padNote))
                    {
                        Bound($"{row.Action.Label}: pad {DrivingBindings.Show((PadButton)i)}", padNote);
                    }
                    else if (status != null && padNote != null)
                    {
                        // still listening: the player can press another button
                        status.Value = padNote + " Press another button (B: keep the old one).";
                    }
                    return;
                }
            }
            return;
        }
        // If several keys go down in one frame, the lowest index is the one tried, since the first
        // fresh press returns whether or not it is accepted.
        for (int i = 1; i < (int)Key.Count; i++)
        {
            if (now.Keys[i] && !before.Keys[i])
            {
                // A refusal has a note when the key is fixed beside another action, such as the up
                // arrow for Brake. It has none when the key is not bindable, such as F11, hence
                // the two messages below.
                if (DrivingBindings.SetKey(row.Action, (Key)i, out var note))
                {
                    Bound($"{row.Action.Label}: {DrivingBindings.Show((Key)i)}", note);
                }
                else if (status != null)
                {
                    // still listening: the player can press another key
                    status.Value = note != null ? $"{note} Press another key (Escape: keep the old one)." : $"{DrivingBindings.Show((Key)i)} cannot be bound.";
                }
                return;
            }
        }
    }

    private void Bound(string what, string? note)
    {
        // The wait ends before Refresh, so the captions show the new binding and not the prompt.
        StopListening();
        DrivingBindings.Apply(InputSystem.Current);
        Refresh();
        // Refresh has just set the status to a conflict warning or to nothing, and a warning
        // outranks the confirmation. With the defaults, giving Accelerate the S key swaps the two,
        // and the line reads "Accelerate: S; Brake / reverse moved to W".
        if (status != null && !status.Value.StartsWith("Conflict", StringComparison.Ordinal))
        {
            status.Value = note == null ? what : what + "; " + note;
        }
    }

    public void Refresh()
    {
        var clash = DrivingBindings.Conflicts();
        foreach (var r in rows)
        {
            // The set holds action names and does not say whether the key or the pad button
            // clashes, so both captions of the row turn to the warning colour.
            bool conflict = clash.Contains(r.Action.Name);
            r.Label.Color = conflict ? MenuUi.Warning : MenuUi.Light;
            SetCaption(r.Key, _listening == r && !_listeningPad ? "press a key" : DrivingBindings.Show(DrivingBindings.KeyOf(r.Action)), conflict);
            if (r.Pad != null)
            {
                SetCaption(r.Pad, _listening == r && _listeningPad ? "press a button" : DrivingBindings.ShowPad(r.Action), conflict);
            }
        }
        if (status != null)
        {
            // The prompt comes first, then any conflict, then an empty text, so each call also
            // wipes the previous message.
            status.Value = _listening != null
                ? "Press the new " + (_listeningPad ? "pad button" : "key") + " (Escape or B: keep the old one)."
                : clash.Count > 0 ? "Conflict: " + string.Join(", ", DrivingBindings.Actions.Where(a => clash.Contains(a.Name)).Select(a => a.Label)) + " share a key." : "";
        }
    }

    private static void SetCaption(Button b, string text, bool conflict)
    {
        var caption = MenuUi.Caption(b);
        if (caption != null)
        {
            caption.Value = text;
            caption.Color = conflict ? MenuUi.Warning : MenuUi.Light;
        }
    }
}

/// <summary>
/// The window mode, resolution scale and GL thread rows, kept in the store as "WindowMode" (0 windowed,
/// 1 borderless), "ResolutionScale" and "DriverThread" (1, the default: the GL driver works on its own
/// thread; 0 off, read as the window opens).
/// </summary>
public class DisplayOptions : Component
{
    public const float MinPercent = 50f;
    public const float StepPercent = 10f;

    public Button? windowed;
    public Button? borderless;
    public Slider? scale;
    public Text? scaleText;
    public Button? driverOn;
    public Button? driverOff;

    protected override void OnEnable()
    {
        // The slider counts steps of StepPercent: a stored 0.7 becomes 7. It is set without
        // notifying, so that loading the value does not pass for a change by the player.
        scale?.SetValueWithoutNotify(MathF.Round(Prefs.GetFloat(StoreKeys.ResolutionScale, 1f) * 100f / StepPercent));
        Show();
    }

    public void SetBorderless(bool on)
    {
        MenuSounds.PlayClick();
        Prefs.SetInt(StoreKeys.WindowMode, on ? 1 : 0);
        Apply();
        Show();
    }

    public void SetDriverThread(bool on)
    {
        MenuSounds.PlayClick();
        // Only stored and shown: Apply does not handle this choice.
        Prefs.SetInt(StoreKeys.DriverThread, on ? 1 : 0);
        Show();
    }

    public void ScaleChanged()
    {
        if (scale == null)
        {
            return;
        }
        Prefs.SetFloat(StoreKeys.ResolutionScale, scale.Value * StepPercent / 100f);
        // Apply must run before Show, whose percentage is read from the display settings and not
        // from the slider.
        Apply();
        Show();
    }

    /// <summary>The stored window choices, handed to the window (every scene start does this too).</summary>
    public static void Apply()
    {
        var d = DisplaySettings.Current;
        d.Borderless = Prefs.GetInt(StoreKeys.WindowMode, 0) == 1;
        // An override wins over the stored scale. While one is set, moving the slider still
        // changes the store, but the scale handed over stays the same.
        d.ResolutionScale = d.ScaleOverride ?? Prefs.GetFloat(StoreKeys.ResolutionScale, 1f);
    }

    private void Show()
    {
        bool full = Prefs.GetInt(StoreKeys.WindowMode, 0) == 1;
        Paint(windowed, !full);
        Paint(borderless, full);
        // A missing value counts as on, as does anything but 0, whereas the window mode above is
        // borderless only at exactly 1.
        bool thread = Prefs.GetInt(StoreKeys.DriverThread, 1) != 0;
        Paint(driverOn, thread);
        Paint(driverOff, !thread);
        if (scaleText != null)
        {
            scaleText.Value = $"{MathF.Round(DisplaySettings.Current.ResolutionScale * 100f):0} %";
        }
    }

    private static void Paint(Button? b, bool selected)
    {
        // A missing button or one without an image is passed over, so a page may leave out some of
        // these controls.
        var img = b?.GetComponent<Image>();
        if (img != null)
        {
            img.Color = selected ? MenuUi.SelectedControl : MenuUi.ButtonColor;
        }
    }
}

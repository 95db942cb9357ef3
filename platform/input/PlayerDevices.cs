namespace Dentwork.Inputs;

/// <summary>What one player of a split-screen match drives with: a half of the keyboard or a pad.</summary>
public enum PlayerDevice
{
    LeftKeys,
    RightKeys,
    Pad1,
    Pad2,
    Pad3,
    Pad4,
}

/// <summary>
/// Each split-screen player's own named controls: "P2 Throttle", "P2 Steer", "P2 Pause" and the rest,
/// bound to that player's device alone. The one-player names ("Throttle", "Steer") take both keyboard
/// halves and pad 1 at once, so on a shared keyboard they would hand every player's keys to every car.
/// </summary>
public static class PlayerDevices
{
    public const string Throttle = "Throttle";
    public const string Brake = "Brake";
    public const string Steer = "Steer";
    public const string Handbrake = "Handbrake";
    public const string Boost = "Boost";
    public const string Pause = "Pause";
    public const string Repair = "Reset Rotation";
    public const string Flip = "Flip";
    public const string Camera = "Camera";

    /// <summary>The binding's name for player <paramref name="player"/> (1-based).</summary>
    public static string Name(int player, string control) => "P" + player.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + control;

    /// <summary>The device a player has when the command line starts the match: the two halves, then pads 1 and 2.</summary>
    public static PlayerDevice Default(int player) => player switch
    {
        1 => PlayerDevice.LeftKeys,
        2 => PlayerDevice.RightKeys,
        3 => PlayerDevice.Pad1,
        _ => PlayerDevice.Pad2,
    };

    /// <summary>The short label a menu and a view's corner show for a device.</summary>
    public static string Label(PlayerDevice d) => d switch
    {
        PlayerDevice.LeftKeys => "W A S D",
        PlayerDevice.RightKeys => "ARROWS",
        _ => "PAD " + ((int)d - (int)PlayerDevice.Pad1 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Binds player <paramref name="player"/>'s controls to <paramref name="device"/> alone.</summary>
    public static void Bind(InputSystem input, int player, PlayerDevice device)
    {
        string N(string c) => Name(player, c);
        var none = Array.Empty<Key>();
        if (device is PlayerDevice.LeftKeys or PlayerDevice.RightKeys)
        {
            bool left = device == PlayerDevice.LeftKeys;
            input.BindAxis(N(Steer), new[] { left ? Key.A : Key.LeftArrow }, new[] { left ? Key.D : Key.RightArrow });
            input.BindAxis(N(Throttle), none, new[] { left ? Key.W : Key.UpArrow }).DeadZone = 0.05f;
            input.BindAxis(N(Brake), none, new[] { left ? Key.S : Key.DownArrow }).DeadZone = 0.05f;
            input.BindButton(N(Handbrake), new[] { left ? Key.Space : Key.RightControl });
            input.BindButton(N(Boost), new[] { left ? Key.LeftShift : Key.RightShift });
            input.BindButton(N(Pause), new[] { left ? Key.Tab : Key.Backspace });
            input.BindButton(N(Repair), new[] { left ? Key.R : Key.Delete });
            input.BindButton(N(Flip), new[] { left ? Key.F : Key.End });
            input.BindButton(N(Camera), new[] { left ? Key.C : Key.PageDown });
            return;
        }
        int pad = (int)device - (int)PlayerDevice.Pad1;
        input.BindAxis(N(Steer), none, none, PadAxis.LeftX).PadIndex = pad;
        var throttle = input.BindAxis(N(Throttle), none, none, PadAxis.RightTrigger);
        throttle.DeadZone = 0.05f;
        throttle.PadIndex = pad;
        var brake = input.BindAxis(N(Brake), none, none, PadAxis.LeftTrigger);
        brake.DeadZone = 0.05f;
        brake.PadIndex = pad;
        input.BindButton(N(Handbrake), none, new[] { PadButton.South }).PadIndex = pad;
        input.BindButton(N(Boost), none, new[] { PadButton.West }).PadIndex = pad;
        input.BindButton(N(Pause), none, new[] { PadButton.Start }).PadIndex = pad;
        input.BindButton(N(Repair), none, new[] { PadButton.North }).PadIndex = pad;
        input.BindButton(N(Flip), none, new[] { PadButton.LeftShoulder }).PadIndex = pad;
        input.BindButton(N(Camera), none, new[] { PadButton.RightShoulder }).PadIndex = pad;
    }

    /// <summary>The press that joins a split-screen match from a device: the throttle key of a keyboard half, a pad's south button.</summary>
    public static bool JoinPressed(InputSystem input, PlayerDevice d) => d switch
    {
        PlayerDevice.LeftKeys => Edge(input, Key.W),
        PlayerDevice.RightKeys => Edge(input, Key.UpArrow),
        _ => PadPressed(input, (int)d - (int)PlayerDevice.Pad1, PadButton.South),
    };

    /// <summary>A step through the cars from a device this frame: -1, 0 or +1 (the half's steering keys, a pad's d-pad).</summary>
    public static int PickStep(InputSystem input, PlayerDevice d)
    {
        bool left = d switch
        {
            PlayerDevice.LeftKeys => Edge(input, Key.A),
            PlayerDevice.RightKeys => Edge(input, Key.LeftArrow),
            _ => PadPressed(input, (int)d - (int)PlayerDevice.Pad1, PadButton.DPadLeft),
        };
        bool right = d switch
        {
            PlayerDevice.LeftKeys => Edge(input, Key.D),
            PlayerDevice.RightKeys => Edge(input, Key.RightArrow),
            _ => PadPressed(input, (int)d - (int)PlayerDevice.Pad1, PadButton.DPadRight),
        };
        return (right ? 1 : 0) - (left ? 1 : 0);
    }

    private static bool Edge(InputSystem input, Key k) => input.IsHeld(k, input.State) && !input.IsHeld(k, input.Previous);

    /// <summary>A button of pad <paramref name="pad"/> (0 is pad 1) went down this frame.</summary>
    public static bool PadPressed(InputSystem input, int pad, PadButton b) =>
        input.State.ConnectedOf(pad) && input.State.ButtonsOf(pad)[(int)b] && !input.Previous.ButtonsOf(pad)[(int)b];
}

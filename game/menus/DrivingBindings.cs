using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;
using Dentwork.Inputs;

namespace Dentwork.Game.Menus;

/// <summary>
/// One thing the player does while driving, with the key and pad button it starts on. The pedals and the
/// steering start on a trigger or the stick (<see cref="FixedPad"/>, which they always keep) and take a pad
/// button beside it only when the player gives them one.
/// </summary>
public sealed record DrivingAction(string Name, string Label, Key DefaultKey, PadButton? DefaultPad, Key? ExtraKey = null, bool IsAxis = false, string? FixedPad = null);

/// <summary>
/// The player's choice of keys and pad buttons for driving, kept in the store as StoreKeys.KeyFor(action) and
/// StoreKeys.PadFor(action) (the key's or button's name). The arrow keys stay on steering and pedals beside the
/// chosen keys, and a pad's sticks and triggers stay where they are: a pad button given to a pedal or a
/// steering side works beside them, for a player who cannot pull a trigger or hold a stick over. Escape
/// and the pad's B (east) are the back key and cannot be taken.
/// </summary>
public static class DrivingBindings
{
    public const PadButton BackPad = PadButton.East;

    public static readonly IReadOnlyList<DrivingAction> Actions = new DrivingAction[]
    {
        new("Throttle", "Accelerate", Key.W, null, Key.UpArrow, IsAxis: true, FixedPad: "RT"),
        new("Brake", "Brake / reverse", Key.S, null, Key.DownArrow, IsAxis: true, FixedPad: "LT"),
        new("Steer Left", "Steer left", Key.A, null, Key.LeftArrow, IsAxis: true, FixedPad: "stick"),
        new("Steer Right", "Steer right", Key.D, null, Key.RightArrow, IsAxis: true, FixedPad: "stick"),
        new("Handbrake", "Handbrake", Key.Space, PadButton.South),
        // B is the back key everywhere, so boost sits on the west face button (X on most pads)
        new("Boost", "Boost", Key.LeftShift, PadButton.West, Key.RightShift),
        new("Camera", "Camera", Key.C, PadButton.RightShoulder),
        new("Reset Rotation", "Repair, upright", Key.R, PadButton.North),
        new("Flip", "Flip over", Key.F, PadButton.LeftShoulder),
        new("Reset Position", "Reset position", Key.T, PadButton.Back),
        new("Pause", "Pause", Key.P, PadButton.Start),
    };

    public static DrivingAction? Find(string name) => Actions.FirstOrDefault(a => a.Name == name);

    public static Key KeyOf(DrivingAction a)
    {
        string s = Prefs.GetString(StoreKeys.KeyFor(a.Name), "");
        return s.Length > 0 && Enum.TryParse<Key>(s, out var k) && Bindable(k) ? k : a.DefaultKey;
    }

    public static PadButton? PadOf(DrivingAction a)
    {
        string s = Prefs.GetString(StoreKeys.PadFor(a.Name), "");
        return s.Length > 0 && Enum.TryParse<PadButton>(s, out var p) && Bindable(p) ? p : a.DefaultPad;
    }

    public static bool Bindable(Key k) => k > Key.None && k < Key.Count && k != Key.Escape && k != Key.F11 && k != Key.F3;

    public static bool Bindable(PadButton p) => p >= PadButton.South && p < PadButton.Count && p != BackPad;

    /// <summary>Stores a new key for an action; false (and nothing stored) for a key that cannot be bound.</summary>
    public static bool SetKey(DrivingAction a, Key k) => SetKey(a, k, out _);

    /// <summary>
    /// Stores a new key for an action. A key another action holds is swapped: that action takes this
    /// one's old key, so two actions never share a key. A key fixed beside another action (its arrow or
    /// right shift) is refused. <paramref name="note"/> says what happened besides, for the player.
    /// </summary>
    public static bool SetKey(DrivingAction a, Key k, out string? note)
    {
        note = null;
        if (!Bindable(k))
        {
            return false;
        }
        Key old = KeyOf(a);
        foreach (var b in Actions)
        {
            if (b == a)
            {
                continue;
            }
            if (b.ExtraKey == k)
            {
                note = $"{Show(k)} stays with {b.Label}.";
                return false;
            }
            if (KeyOf(b) == k && a.ExtraKey != k)
            {
                Prefs.SetString(StoreKeys.KeyFor(b.Name), old.ToString());
                note = $"{b.Label} moved to {Show(old)}.";
            }
        }
        Prefs.SetString(StoreKeys.KeyFor(a.Name), k.ToString());
        return true;
    }

    public static bool SetPad(DrivingAction a, PadButton p) => SetPad(a, p, out _);

    /// <summary>
    /// Stores a new pad button; a button another action holds is swapped, as keys are. A pedal or a
    /// steering side with no button of its own to give back takes one from another pedal (which keeps its
    /// trigger or stick) but not from a button action, which would be left with none.
    /// </summary>
    public static bool SetPad(DrivingAction a, PadButton p, out string? note)
    {
        note = null;
        if (!Bindable(p))
        {
            return false;
        }
        var old = PadOf(a);
        foreach (var b in Actions)
        {
            if (b == a || PadOf(b) != p)
            {
                continue;
            }
            if (old is { } o)
            {
                Prefs.SetString(StoreKeys.PadFor(b.Name), o.ToString());
                note = $"{b.Label} moved to {Show(o)}.";
            }
            else if (b.IsAxis)
            {
                Prefs.SetString(StoreKeys.PadFor(b.Name), "");
                note = $"{b.Label} keeps only its {b.FixedPad}.";
            }
            else
            {
                note = $"{Show(p)} stays with {b.Label}.";
                return false;
            }
        }
        Prefs.SetString(StoreKeys.PadFor(a.Name), p.ToString());
        return true;
    }

    public static void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            Prefs.SetString(StoreKeys.KeyFor(a.Name), a.DefaultKey.ToString());
            Prefs.SetString(StoreKeys.PadFor(a.Name), a.DefaultPad?.ToString() ?? "");
        }
    }

    /// <summary>The actions that share a key or a pad button with another action.</summary>
    public static HashSet<string> Conflicts()
    {
        var byKey = new Dictionary<Key, List<string>>();
        var byPad = new Dictionary<PadButton, List<string>>();
        foreach (var a in Actions)
        {
            Add(byKey, KeyOf(a), a.Name);
            if (a.ExtraKey is { } extra && extra != KeyOf(a))
            {
                Add(byKey, extra, a.Name);
            }
            if (PadOf(a) is { } p)
            {
                Add(byPad, p, a.Name);
            }
        }
        var clash = new HashSet<string>(StringComparer.Ordinal);
        foreach (var names in byKey.Values.Concat(byPad.Values))
        {
            if (names.Distinct().Count() > 1)
            {
                clash.UnionWith(names);
            }
        }
        return clash;
    }

    private static void Add<T>(Dictionary<T, List<string>> map, T key, string name)
        where T : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            map[key] = list = new List<string>();
        }
        list.Add(name);
    }

    /// <summary>Puts the stored choice into the engine's named buttons and axes (every scene start does).</summary>
    public static void Apply(InputSystem input)
    {
        Key[] Keys(string name)
        {
            var a = Find(name)!;
            var k = KeyOf(a);
            return a.ExtraKey is { } e && e != k ? new[] { k, e } : new[] { k };
        }
        PadButton[] Pads(string name) => PadOf(Find(name)!) is { } p ? new[] { p } : Array.Empty<PadButton>();
        var steerLeft = (Keys("Steer Left"), Pads("Steer Left"));
        var steerRight = (Keys("Steer Right"), Pads("Steer Right"));
        var throttle = (Keys("Throttle"), Pads("Throttle"));
        var brake = (Keys("Brake"), Pads("Brake"));
        var none = (Array.Empty<Key>(), Array.Empty<PadButton>());
        SetAxisKeys(input, "Steer", steerLeft, steerRight);
        SetAxisKeys(input, "Horizontal", steerLeft, steerRight);
        SetAxisKeys(input, "Throttle", none, throttle);
        SetAxisKeys(input, "Brake", none, brake);
        SetAxisKeys(input, "Vertical", brake, throttle);
        foreach (var a in Actions)
        {
            if (a.IsAxis)
            {
                continue;
            }
            input.BindButton(a.Name, Keys(a.Name), PadOf(a) is { } p ? new[] { p } : Array.Empty<PadButton>());
        }
    }

    private static void SetAxisKeys(InputSystem input, string axis, (Key[] Keys, PadButton[] Pads) negative, (Key[] Keys, PadButton[] Pads) positive)
    {
        if (input.Axes.TryGetValue(axis, out var a))
        {
            a.Negative = negative.Keys;
            a.Positive = positive.Keys;
            a.PadNegative = negative.Pads;
            a.PadPositive = positive.Pads;
        }
        else
        {
            Log.Warning($"controls: no axis \"{axis}\" to bind");
        }
    }

    /// <summary>A key's name as the controls page shows it.</summary>
    public static string Show(Key k) => KeyNames.Show(k);

    /// <summary>What a row's pad button says: the button, or a pedal's trigger (the stick) with any button beside it.</summary>
    public static string ShowPad(DrivingAction a)
    {
        var p = PadOf(a);
        if (a.FixedPad == null)
        {
            return p is { } b ? Show(b) : "-";
        }
        return p is { } extra ? a.FixedPad + " + " + Short(extra) : a.FixedPad;
    }

    private static string Short(PadButton p) => p switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        _ => Show(p),
    };

    /// <summary>A pad button's name as the controls page shows it (positions, with the common letters).</summary>
    public static string Show(PadButton p) => p switch
    {
        PadButton.South => "A (south)",
        PadButton.East => "B (east)",
        PadButton.West => "X (west)",
        PadButton.North => "Y (north)",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        _ => p.ToString(),
    };
}

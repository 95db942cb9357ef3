using System.Globalization;
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Game.Economy;

/// <summary>The kind a <see cref="PlayerPref"/> button writes its value as.</summary>
public enum DataType
{
    None = 0,
    int_ = 1,
    float_ = 2,
    string_ = 3,
}

/// <summary>One key to write, with its value as text and the kind to write it as.</summary>
[Serializable]
public sealed class PlayerPrefSetting
{
    public string playerPref_Tag = "";
    public string playerPref_Value = "";
    public DataType dataType;
}

/// <summary>A button's way to write one configured key into the preference store.</summary>
public sealed class PlayerPref : Component
{
    public PlayerPrefSetting playerPrefSetting = new();

    /// <summary>Bound to a button: writes the configured value under its key, as its kind says.</summary>
    public void SetPlayerPref()
    {
        var s = playerPrefSetting;
        if (s == null)
        {
            return;
        }
        string key = s.playerPref_Tag ?? "";
        string text = s.playerPref_Value ?? "";
        switch (s.dataType)
        {
            case DataType.int_:
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                {
                    Log.Error($"PlayerPref on {Name}: \"{text}\" is not a whole number for \"{key}\"; nothing written");
                    return;
                }
                Prefs.SetInt(key, i);
                break;
            case DataType.float_:
                // whatever the machine's language, the editor's values use a point
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                {
                    Log.Error($"PlayerPref on {Name}: \"{text}\" is not a number for \"{key}\"; nothing written");
                    return;
                }
                Prefs.SetFloat(key, f);
                break;
            case DataType.string_:
                Prefs.SetString(key, text);
                break;
            default:
                break;
        }
    }
}

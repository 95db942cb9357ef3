using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Game.Services.Brenx_Vantor;

/// <summary>
/// The cross-promotion cache file in the data folder. It is the platform's typed record format, written
/// whole to a temp file and renamed over the old one, so a crash mid-write leaves the previous file.
/// Reading names the record type itself: a file that holds anything else, is damaged or is larger than
/// any real cache reads as absent.
/// </summary>
public static class Brenx_Ads
{
    public const string FileName = "/Brenx_SettingsFile.brenx";

    /// <summary>A cache of three small lists never comes near this; anything larger is not ours.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The file's path in the folder the engine's services use (the data folder).</summary>
    public static string FilePath => Path.Combine(Services.ServicesConfig.Current.DataFolder, FileName.TrimStart('/'));

    /// <summary>Written only within the limit it is read with: a cache too big to read back is not written at all.</summary>
    public static bool SaveBrenx_DataFile(Brenx_Data data) => BinaryRecord.TryWrite(FilePath, data, MaxFileBytes);

    public static Brenx_Data? GetData() =>
        BinaryRecord.TryRead<Brenx_Data>(FilePath, out var data, MaxFileBytes) ? data.Normalise() : null;
}

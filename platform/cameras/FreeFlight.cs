using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Cameras;

/// <summary>
/// A camera flown by hand (the replay viewer's free camera, photo mode): yaw and pitch from the mouse or a
/// stick, movement along the camera's own axes, in real time so it flies while the match is paused.
/// </summary>
public sealed class FreeFlight
{
    public const float Speed = 12f;
    public const float LookDegreesPerPixel = 0.2f;
    public const float StickDegreesPerSecond = 110f;

    public float Yaw { get; private set; }

    public float Pitch { get; private set; }

    /// <summary>Starts from where the camera looks now.</summary>
    public void TakeOver(Camera cam)
    {
        var f = cam.Transform.Forward;
        Yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        Pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <param name="look">Degrees to turn: across (yaw) and down (pitch).</param>
    /// <param name="move">Along the camera's right, the world's up and the camera's forward, −1..1 each.</param>
    /// <param name="zoom">Degrees of field of view to take off (the wheel).</param>
    public void Step(Camera cam, Vector2 look, Vector3 move, float zoom, float seconds, bool boost)
    {
        Yaw += look.X;
        Pitch = Math.Clamp(Pitch + look.Y, -85f, 85f);
        var t = cam.Transform;
        t.Rotation = MathX.Euler(Pitch, Yaw, 0f);
        var step = t.Right * move.X + Vector3.UnitY * move.Y + t.Forward * move.Z;
        t.Position += step * Speed * (boost ? 3f : 1f) * MathF.Min(seconds, 0.1f);
        if (zoom != 0f)
        {
            cam.FieldOfView = Math.Clamp(cam.FieldOfView - zoom, 15f, 100f);
        }
    }

    /// <summary>Where a photo taken now goes: the data folder's screenshots, named by the time.</summary>
    public static string PhotoPath()
    {
        string folder = System.IO.Path.Combine(Dentwork.IO.DataFolder.Path, "screenshots");
        Directory.CreateDirectory(folder);
        return System.IO.Path.Combine(folder, "photo_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture) + ".png");
    }
}

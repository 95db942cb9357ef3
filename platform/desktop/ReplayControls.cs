using System.Globalization;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Vehicles;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// Watching a replay in the window: the replay plays the recorded input into the engine, so these keys are
/// read from the window itself and never reach the game. Space or P pauses, 1, 2 and 3 play at a quarter,
/// normal and four times speed, C or Tab puts the chase camera on the next car. Speed changes how many
/// 1/60 s engine frames run between two pictures, never the length of a frame, so the match stays the
/// one that was recorded.
/// </summary>
internal sealed class ReplayControls
{
    private static readonly float[] Speeds = { 0.25f, 1f, 4f };

    private int _speed = 1;
    private float _owed;
    private int _car = -1;

    public bool Paused { get; private set; }

    public float Speed => Speeds[_speed];

    /// <summary>Engine frames to run before the next picture (0 while paused).</summary>
    public int StepsThisDraw()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P))
        {
            Paused = !Paused;
        }
        for (int i = 0; i < Speeds.Length; i++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.One + i))
            {
                _speed = i;
                _owed = 0f;
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.C) || Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            NextCar();
        }
        if (Paused)
        {
            return 0;
        }
        _owed += Speed;
        int steps = (int)_owed;
        _owed -= steps;
        return steps;
    }

    private void NextCar()
    {
        var chase = SceneObject.FindObjectOfType<ChaseCamera>();
        var cars = SceneObject.FindObjectsOfType<VehicleRoot>();
        if (chase == null || cars.Count == 0)
        {
            return;
        }
        _car = (_car + 1) % cars.Count;
        chase.target = cars[_car].Transform;
    }

    public void Draw(UiRenderer ui, double gameTime, int screenWidth)
    {
        var font = ui.FontAt(18);
        string speed = Speed.ToString("0.##", CultureInfo.InvariantCulture);
        var t = TimeSpan.FromSeconds(gameTime);
        string text = string.Create(CultureInfo.InvariantCulture,
            $"REPLAY  x{speed}{(Paused ? "  PAUSED" : "")}  {(int)t.TotalMinutes}:{t.Seconds:00}.{t.Milliseconds / 100}    Space pause   1 2 3 speed   C next car");
        var size = Raylib.MeasureTextEx(font, text, 18, 0);
        int x = (int)((screenWidth - size.X) / 2f);
        Raylib.DrawRectangleRounded(new Rectangle(x - 14, 88, size.X + 28, 34), 0.4f, 6, new Color(10, 14, 22, 200));
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(x, 96), 18, 0, new Color(255, 196, 40, 255));
    }
}

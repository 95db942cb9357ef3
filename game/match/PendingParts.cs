// Stand-ins for the widgets, vehicle parts and damage components being written on their own branches.
// Each block goes when its module is merged: the real types replace these one for one.
using System.Numerics;
using Dentwork.Core;

namespace Dentwork.UI
{
    public abstract class Widget : Component
    {
        public Graphics.Color Color { get; set; } = Graphics.Color.White;
    }

    public sealed class Text : Widget
    {
        public string Value { get; set; } = "";
    }

    public sealed class Image : Widget
    {
        public Graphics.Texture? Sprite { get; set; }
    }

    public sealed class Button : Component
    {
        public bool Interactable { get; set; } = true;

        public Widget? TargetGraphic => GetComponent<Widget>();

        public Action? OnClickAction { get; set; }

        public void Press() => OnClickAction?.Invoke();
    }

    public sealed class PointerEvent
    {
        public Vector2 Position { get; init; }
    }

    public interface IPointerDownHandler
    {
        void OnPointerDown(PointerEvent e);
    }

    public interface IPointerUpHandler
    {
        void OnPointerUp(PointerEvent e);
    }

    public interface IDragHandler
    {
        void OnDrag(PointerEvent e);
    }
}

namespace Dentwork.Graphics
{
    public sealed class Texture(int width, int height, string name = "texture")
    {
        public string Name { get; set; } = name;

        public int Width { get; } = width;

        public int Height { get; } = height;
    }
}

namespace Dentwork.Vehicles
{
    public interface IMobileInputSource
    {
        float Accel { get; }

        float Brake { get; }

        float Steer { get; }

        float Ebrake { get; }

        bool Boost { get; }

        bool Accelerometer { get; }
    }

    public sealed class Motor : Component
    {
        public bool ignition = true;
    }

    public sealed class AiFollower : Component
    {
        public Transform? target;
    }

    public sealed class MobileInputReader : Component
    {
    }

    public sealed class AxisInputReader : Component
    {
    }

    public sealed class DrivingAssist : Component
    {
    }

    public sealed class CameraController : Component
    {
        public Vector2 orbitInput;

        public void SetOrbitInput(Vector2 input) => orbitInput = input;
    }
}

namespace Dentwork.Cameras
{
    public sealed class ChaseCameraSettings : Component
    {
    }
}

namespace Dentwork.Game.Damage
{
    public struct Vehicle_Health
    {
        public float frontSide;
        public float backSide;
        public float leftSide;
        public float rightSide;
        public float body;
    }

    public class VehicleHealth : Component
    {
        public bool isAI;
        public Vehicle_Health vehicle_Health;
    }

    public class VehicleDebug : Component
    {
        public int repairs;
        public int flips;

        public virtual void RepairCar() => repairs++;

        public virtual void FlipVehicle() => flips++;
    }
}

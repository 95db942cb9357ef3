// Stand-ins for the damage components being written on their own branch. They go when that branch is
// merged: the real types replace these one for one.
using Dentwork.Core;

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

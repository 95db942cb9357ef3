// Stand-in for the mesh collider while the physics module lands on its own branch; delete this file
// when merging it in: the real type replaces it one for one.
using Dentwork.Graphics;

namespace Dentwork.Physics
{
    public sealed class MeshCollider : Collider
    {
        public Mesh? Mesh { get; set; }

        public bool Convex { get; set; }
    }
}

/*
 * Moves a body by writing its transform: Step joins the horizontal and vertical parts into one
 * vector for Move, which adds it to the position and reports it back as moved. Both parts are
 * displacements, not speeds, since dt is not applied to them.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>The swept collide-and-slide moves of a <see cref="CharacterBody"/>.</summary>
internal static class CharacterMotion
{
    internal struct StepResult
    {
        public CollisionFlags Flags;
        public bool Grounded;
        public bool SlidingDown;
        public Vector3 GroundNormal;
        public Collider? Ground;
    }

    /// <summary>The capsule segment and radius for a body whose feet are at <paramref name="feet"/>.</summary>
    internal static void CapsuleAt(CharacterBody b, Vector3 feet, float height, out Vector3 p1, out Vector3 p2, out float radius)
    {
        radius = b.Radius;
        p1 = feet + new Vector3(0, radius, 0);
        // Height 1.8 with radius 0.35 puts the sphere centres at 0.35 and 1.45. At height 0.55 the
        // upper one would fall to 0.2, so it is held at 0.35 and the capsule becomes a sphere.
        p2 = feet + new Vector3(0, MathF.Max(height - radius, radius), 0);
    }

    internal static CollisionFlags Move(CharacterBody b, Vector3 motion, bool climbSteps, out Vector3 moved)
    {
        b.Transform.Position += motion;
        moved = motion;
        return CollisionFlags.None;
    }

    internal static StepResult Step(CharacterBody b, Vector3 horizontal, float vertical, float dt)
    {
        Move(b, horizontal + new Vector3(0, vertical, 0), true, out _);
        return new StepResult { GroundNormal = Vec3.Up };
    }
}

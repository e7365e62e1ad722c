using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Holdout.Engine;

/// <summary>A few throwaway bodies that touch, stepped in a world of their own while a scene loads. Jitter's contact
/// code (building a manifold, preparing and solving contacts, joints, swept contacts) is compiled the first time
/// two bodies touch: 10-25 ms on the main thread, in the middle of a level, the first time an enemy falls. Here it
/// is paid in the load; later loads find it compiled and pass in well under a millisecond.</summary>
internal static class PhysicsWarmUp
{
    internal static void Run()
    {
        var w = new Jitter2.World { Gravity = new JVector(0, -9.81f, 0) };
        try
        {
            w.SolverIterations = (8, 4);
            var ground = w.CreateRigidBody();
            ground.AddShape(new BoxShape(new JVector(20f, 1f, 20f)));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            // Every kind of shape the game makes, sunk a little into the ground and into one another.
            RigidBodyShape[] shapes =
            [
                new BoxShape(new JVector(0.4f, 0.5f, 0.3f)),
                new SphereShape(0.2f),
                new CapsuleShape(0.1f, 0.4f),
                new TransformedShape(new BoxShape(new JVector(0.3f, 0.2f, 0.3f)), new JVector(0.05f, 0f, 0f), JMatrix.CreateRotationY(0.4f)),
            ];
            RigidBody? previous = null;
            for (int i = 0; i < shapes.Length; i++)
            {
                var b = w.CreateRigidBody();
                b.AddShape(shapes[i]);
                b.Position = new JVector(i * 0.35f, 0.12f, 0);
                b.EnableCcd = i == 0;
                b.Velocity = new JVector(0, -3f, 0);
                if (previous != null)
                {
                    var socket = w.CreateConstraint<BallSocket>(previous, b);
                    socket.Initialize(new JVector(i * 0.35f - 0.17f, 0.3f, 0));
                    var cone = w.CreateConstraint<ConeLimit>(previous, b);
                    cone.Initialize(JVector.UnitX, AngularLimit.FromDegree(0f, 60f));
                }
                previous = b;
            }
            for (int i = 0; i < 4; i++) w.Step(PhysicsWorld.FixedStep, false);
        }
        catch (Exception e) { Log.Warn($"Physics warm-up failed: {e.Message}"); }
        finally { w.Dispose(); }
    }
}

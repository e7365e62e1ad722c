/*
 * Drives the player's motor with simulated keys and stepped frames, then reads its public state:
 * stance, capsule, velocity, lean and fall distance. Each test takes a standing player from
 * KitTestKit, sets keys with Input.Tap or Input.Hold, and lets TestWorld.Step run the frames in
 * which the motor reacts. A held key stays down until Hold is called with false, so keys carry
 * over from one phase of a test to the next. The later tests bypass the keys and write to the
 * player's input component or to the motor's own flag, as a script would.
 */
namespace Holdout.Tests.PlayerKit;

public class PlayerMotorTests
{
    private static PlayerCharacter StandingPlayer() => KitTestKit.StandingPlayer();

    [Theory]
    [InlineData(Stance.Standing, false, false, 1.8f)]
    [InlineData(Stance.Crouching, true, false, 1.15f)]
    [InlineData(Stance.Prone, false, true, 0.72f)]
    public void Each_stance_sets_its_flags_capsule_and_eye(Stance stance, bool crouching, bool prone, float height)
    {
        var p = StandingPlayer();
        var m = p.MotorComponent!;
        // The standing row presses nothing and so checks the state the player starts in. Both taps
        // come before the 60 steps, which give the capsule time to reach its new height.
        if (stance == Stance.Crouching) Input.Tap(Key.C);
        if (stance == Stance.Prone) Input.Tap(Key.Z);
        TestWorld.Step(60);
        Assert.Equal(stance, m.stance);
        Assert.Equal(crouching, m.isCrouching);
        Assert.Equal(prone, m.isProne);
        Assert.Equal(height, m.capsuleHeight, 3);
        Assert.Equal(height, m.bodyHeight, 3);
        Assert.Same(m.body, m.bodyCollider);
        // The player's transform sits at the eye, not at the feet, so its height above
        // FootPosition is the capsule height less eyeBelowTop.
        Assert.Equal(height - m.eyeBelowTop, p.Transform.Position.Y - m.FootPosition.Y, 2);
        Assert.True(m.isGrounded);
        Assert.False(m.isJumping);
        Assert.Equal(0f, m.fallingDistance);
        // Walking forward moves at the stance's speed.
        Input.Hold(Key.W, true);
        TestWorld.Step(30);
        Assert.True(m.isMoving);
        Assert.False(m.sprintActive);
        float expected = stance switch { Stance.Standing => m.walkSpeed, Stance.Crouching => m.crouchSpeed, _ => m.proneSpeed };
        // Only X and Z count, so vertical motion cannot distort the speed, and taking the length
        // makes the heading irrelevant.
        Assert.Equal(expected, new Vector2(m.velocity.X, m.velocity.Z).Length(), 1);
        Assert.Equal(stance, m.stance);
    }

    [Fact]
    public void Sprint_needs_forward_input_and_gets_the_player_up_from_a_crouch_but_not_from_prone()
    {
        var p = StandingPlayer();
        var m = p.MotorComponent!;
        Input.Hold(Key.LeftShift, true);
        TestWorld.Step(10);
        Assert.False(m.sprintActive); // no forward input
        Input.Hold(Key.W, true);
        TestWorld.Step(30);
        Assert.True(m.sprintActive);
        Assert.True(m.isSprinting);
        Assert.Equal(m.sprintSpeed, new Vector2(m.velocity.X, m.velocity.Z).Length(), 1);

        // Shift and W are still held here, so the crouch request meets an active sprint and loses.
        Input.Tap(Key.C);
        TestWorld.Step(5);
        Assert.Equal(Stance.Standing, m.stance); // sprinting stands the crouch up at once
        // Prone wins over the same held keys: the stance stays, the sprint ends and the speed
        // drops to proneSpeed.
        Input.Tap(Key.Z);
        TestWorld.Step(30);
        Assert.Equal(Stance.Prone, m.stance);
        Assert.False(m.sprintActive);
        Assert.Equal(m.proneSpeed, new Vector2(m.velocity.X, m.velocity.Z).Length(), 1);
    }

    [Fact]
    public void A_jump_sets_the_jumping_flag_until_landing_and_tracks_the_fall()
    {
        var p = StandingPlayer();
        var m = p.MotorComponent!;
        Input.Tap(Key.Space);
        TestWorld.Step(3);
        Assert.True(m.isJumping);
        Assert.False(m.isGrounded);
        float maxFall = 0f;
        // The loop ends on landing or after 120 steps; the isGrounded check after it tells the two
        // apart.
        for (int i = 0; i < 120 && !m.isGrounded; i++)
        {
            TestWorld.Step();
            // fallingDistance is back at 0 once the player has landed, so its peak has to be
            // collected during the flight.
            maxFall = MathF.Max(maxFall, m.fallingDistance);
        }
        Assert.True(m.isGrounded);
        Assert.False(m.isJumping);
        Assert.InRange(maxFall, 0.3f, 1.25f); // a jump is no fall for the camera's landing test
        Assert.Equal(0f, m.fallingDistance);
    }

    [Fact]
    public void Sideways_input_and_the_lean()
    {
        var p = StandingPlayer();
        var m = p.MotorComponent!;
        Input.Hold(Key.A, true);
        TestWorld.Step();
        Assert.Equal(-1f, m.inputX);
        Input.Hold(Key.A, false);
        // Twenty steps without a key let the strafe die out before the lean begins.
        TestWorld.Step(20);
        // Alt with A leans left instead of strafing; the lean point moves with it.
        Input.Hold(Key.LeftAlt, true);
        Input.Hold(Key.A, true);
        TestWorld.Step(60);
        Assert.Equal(0f, m.inputX);
        // leanAmount is signed, from -1 for full left to 1 for full right, and leanOffset is that
        // share of leanDistance.
        Assert.Equal(-1f, m.leanAmount, 3);
        Assert.Equal(-m.leanDistance, m.leanOffset, 3);
        Assert.Equal(-m.leanDistance, m.leanPoint!.LocalPosition.X, 3);
        Assert.NotNull(m.leanCollider);
        // Alt stays down, so changing A for D swings the lean from one full side to the other.
        Input.Hold(Key.A, false);
        Input.Hold(Key.D, true);
        TestWorld.Step(60);
        Assert.Equal(1f, m.leanAmount, 3);
    }

    [Fact]
    public void A_wall_beside_the_head_stops_the_lean_short()
    {
        var p = StandingPlayer();
        var m = p.MotorComponent!;
        var wall = new GameObject("Wall") { Layer = Layers.World };
        // The wall's centre is 0.6 to the right of the eye and the wall is 0.1 thick, so its near
        // face is at 0.55. An offset of at most 0.36 keeps the head 0.19 or more away from it,
        // while the lower bound of 0.05 shows that the player still leans.
        wall.Transform.Position = p.Transform.Position + new Vector3(0.6f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 3f, 3f);
        Input.Hold(Key.LeftAlt, true);
        Input.Hold(Key.D, true);
        TestWorld.Step(60);
        Assert.InRange(m.leanOffset, 0.05f, 0.36f);
    }

    [Fact]
    public void Movement_follows_the_looks_yaw_and_stops_when_movement_is_locked()
    {
        var p = StandingPlayer();
        var m = p.MotorComponent!;
        p.LookComponent!.yaw = 90f; // face +x
        Input.Hold(Key.W, true);
        TestWorld.Step(60);
        var v = m.velocity;
        Assert.True(v.X > m.walkSpeed * 0.9f, $"velocity {v}");
        Assert.InRange(v.Z, -0.2f, 0.2f);
        // W remains held, so isMoving turning false proves that the lock shuts out the key and not
        // that the input ended.
        p.InputComponent!.LockMovement();
        TestWorld.Step(30);
        Assert.False(m.isMoving);
        // A script drives the locked player forward at sprint speed.
        p.InputComponent.inputY = 1f;
        p.InputComponent.sprintHold = true;
        TestWorld.Step(30);
        Assert.True(m.sprintActive);
        Assert.Equal(m.sprintSpeed, m.velocity.X, 1);
    }

    [Fact]
    public void A_scripted_sprint_flag_runs_a_crouching_player_forward_at_sprint_speed()
    {
        var p = StandingPlayer();
        var m = p.MotorComponent!;
        Input.Tap(Key.C);
        TestWorld.Step(30);
        Assert.True(m.isCrouching);
        var gate = p.InputComponent!;
        gate.LockMovement();
        gate.inputY = 1f;
        gate.sprintHold = true;
        for (int i = 0; i < 40; i++)
        {
            // The flag is set again before each step, so the motor starts every frame with it
            // raised, although the player began in a crouch.
            m.sprintActive = true; // what a scripted walk writes at the end of every frame
            TestWorld.Step();
        }
        Assert.Equal(Stance.Standing, m.stance);
        Assert.True(m.sprintActive);
        Assert.Equal(m.sprintSpeed, new Vector2(m.velocity.X, m.velocity.Z).Length(), 1);
    }

    [Fact]
    public void Standing_up_under_a_low_ceiling_is_refused()
    {
        var p = StandingPlayer();
        var m = p.MotorComponent!;
        Input.Tap(Key.C);
        TestWorld.Step(30);
        var roof = new GameObject("Roof") { Layer = Layers.World };
        // The roof is 0.2 thick and centred 1.45 above the feet, so its underside is at 1.35: room
        // for the crouched capsule of 1.15 but not for the standing one of 1.8.
        roof.Transform.Position = m.FootPosition + new Vector3(0f, 1.45f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);
        Input.Tap(Key.C);
        TestWorld.Step(30);
        Assert.True(m.isCrouching);
        // No key is tapped after this, so the player can only rise because the refused request is
        // still pending.
        GameObject.Destroy(roof);
        TestWorld.Step(30);
        // The toggle already asked to stand: with room again the player stands up.
        Assert.False(m.isCrouching);
        Assert.Equal(m.standingHeight, m.capsuleHeight, 3);
    }
}

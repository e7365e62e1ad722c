/*
 * Runs an NPC's fight as coroutines. AttackTarget repeats a pass of checks until the target is
 * lost, out of range or unseen for too long. Each pass stores an aim point, calls CanSeeTarget,
 * and acts on the targetVisible field that call leaves behind. When the NPC is aimed and in range,
 * the pass yields to Shoot, which keeps attackFinished false until its recovery is over.
 * RotateTowards turns the body frame by frame and rewrites the shared aim point
 * lastVisibleTargetPosition as it goes.
 */
namespace Holdout.Game;

/// <summary>The fight: close in, hold the target in sight, stop and turn within shooting range, shoot
/// when aimed, and give up when the target is lost, out of range or unseen for too long.</summary>
public partial class AI
{
    /// <summary>
    /// This is a full second, not the remainder: an attack begun 0.4 s after the level load goes on
    /// at about 1.4 s.
    /// </summary>
    private static readonly WaitForSeconds WarmUpWait = new(1f);

    public IEnumerator AttackTarget()
    {
        NoteBehaviour("attack");
        while (true)
        {
            float now;
            // 1. warm-up after a level load
            if (Time.TimeSinceLevelLoad < 1f) yield return WarmUpWait;
            long pass = _clock.BeginPass(out long passBytes);
            // Read after the warm-up wait, because a value taken before it would be a second old.
            now = Now;

            // 2. lost target
            if (target == null || (TargetAIComponent != null && !BrainEnabled(TargetAIComponent) && !huntPlayer))
            {
                timeout = 0f;
                heardPlayer = false;
                heardTarget = false;
                damaged = false;
                TargetAIComponent = null;
                NoteBehaviour("lost target");
                NoteTarget("lost");
                yield break;
            }

            // 3. taunt
            long voice = _clock.Begin();
            // The delay only opens the window. lastTauntTime moves when a clip plays, so a failed
            // roll is repeated on the next pass: with a tauntChance of 0.25 a taunt comes about
            // four passes after the delay, on average.
            if (now > lastTauntTime + tauntDelay)
            {
                if (Rand.Value < tauntChance && (alertTaunt || alertSnds.Count == 0) && tauntSnds.Count > 0 && vocalFx != null)
                {
                    vocalFx.Volume = tauntVol;
                    vocalFx.Pitch = Rand.Range(0.94f, 1f);
                    vocalFx.SpatialBlend = 1f;
                    var clip = tauntSnds[Rand.Range(0, tauntSnds.Count)];
                    vocalFx.Clip = clip;
                    vocalFx.PlayOneShot(clip);
                    lastTauntTime = now;
                    if (Trace.Enabled) TraceNpc("NpcTaunt", ("clip", clip.Name));
                }
            }

            // 4. alert, once per attack
            if (!alertTaunt && alertSnds.Count > 0 && vocalFx != null)
            {
                vocalFx.Volume = alertVol;
                vocalFx.Pitch = Rand.Range(0.94f, 1f);
                vocalFx.SpatialBlend = 0f;
                var clip = alertSnds[Rand.Range(0, alertSnds.Count)];
                vocalFx.Clip = clip;
                vocalFx.PlayOneShot(clip);
                // Counts as a taunt, so the first real taunt waits a whole tauntDelay after the
                // alert.
                lastTauntTime = now;
                alertTaunt = true;
                if (Trace.Enabled) TraceNpc("NpcAlert", ("clip", clip.Name));
            }
            _clock.End(BrainClock.Part.Voice, voice);

            // 5. distance, no eye heights
            float d = Vector3.Distance(myTransform!.Position, PlaceOf(target));

            // 6. closing in
            if (huntPlayer)
            {
                // A dead player is no target: the attack ends as lost at the next step.
                target = PlayerIsDead ? null : playerTransform;
                speedAmt = runSpeed;
                if (target != null) TravelToPoint(PlayerFeet);
                // Continuing without a yield cannot spin, because step 2 leaves the method on a
                // null target in the same frame.
                if (target == null) continue; // the player is gone: step 2 ends the attack as lost
            }
            else
            {
                if (heardPlayer && (IsPlayerTarget || IsLeanTarget))
                {
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                if (heardTarget)
                {
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                // Hunters skip this limit. Here d runs from place to place, while the sight test
                // measures from eye to aim point, so a target just inside this range can still be
                // too far to be seen.
                if (d > attackRangeAmt)
                {
                    speedAmt = walkSpeed;
                    target = null;
                    NoteBehaviour("out of range");
                    NoteTarget("out of range");
                    yield break;
                }
            }

            // 7. aim point, refreshed seen or not
            if (pursueTarget && LeanPoint != null) lastVisibleTargetPosition = LeanPoint.Position;
            else lastVisibleTargetPosition = PlaceOf(target) + target.Up * targetEyeHeight;

            // 8.
            CanSeeTarget();
            NoteTarget("sight");
            now = Now;

            // CanSeeTarget may also have swapped the target for the lean point or cleared it. A
            // cleared target leaves targetVisible false, so nothing is shot at, and a later pass
            // ends at step 2 if this one does not give up.
            if (targetVisible)
            {
                // Each sighting renews six seconds of memory: last seen at 20 s, the target is
                // given up on the first unseen pass from 26 s on.
                timeout = now + 6f;
                if (d > shootRange)
                {
                    if (!huntPlayer) SearchTarget(lastVisibleTargetPosition);
                }
                else
                {
                    // RotateTowards holds turning true while it runs, so passes do not ask for a
                    // second turn on top of it.
                    if (!turning) StartTurn(lastVisibleTargetPosition, 20f, 2f, true);
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent != null) agent.Speed = 0f;
                }
                speedAmt = runSpeed;

                Vector3 eye = myTransform.Position + myTransform.Up * eyeHeight;
                Vector3 flat = lastVisibleTargetPosition - eye;
                // Height is dropped, so only the sideways angle counts and a target on a roof or
                // in a pit can still be aimed at.
                flat.Y = 0f;
                float angle = Vec3.Angle(flat, myTransform.Forward);
                // Both limits are strict: at exactly shootRange the NPC stops and turns but does
                // not fire.
                if (d < shootRange && angle < shootAngle)
                {
                    if (attackFinished)
                    {
                        // Closed before the wait, so the seconds spent in Shoot are not measured
                        // as part of this pass. The zero marks it as closed for the call at the
                        // loop's end.
                        _clock.EndPass(pass, passBytes);
                        pass = 0;
                        yield return Shoot();
                    }
                    else
                    {
                        speedAmt = 0f;
                        SetSpeed(0f);
                        if (agent != null) agent.IsStopped = true;
                    }
                }
            }
            else if (!huntPlayer && attackFinished)
            {
                if (timeout <= now)
                {
                    heardPlayer = false;
                    heardTarget = false;
                    // Lets the next attack open with an alert again.
                    alertTaunt = false;
                    Halt();
                    target = null;
                    NoteBehaviour("give up");
                    NoteTarget("gave up");
                    yield break;
                }
                speedAmt = runSpeed;
                SetSpeed(runSpeed);
                SearchTarget(lastVisibleTargetPosition);
            }

            _clock.EndPass(pass, passBytes);
            yield return PassWait;
        }
    }

    /// <summary>
    /// One shot: aim delay, fire, recovery. While attackFinished is false, SearchTarget returns at
    /// once and AttackTarget starts no other shot. Stopped midway, this leaves the flag false.
    /// </summary>
    public IEnumerator Shoot()
    {
        attackFinished = false;
        NoteBehaviour("shoot");
        if (useAnimator)
        {
            if (AnimatorComponent != null)
            {
                AnimatorComponent.SetBool("Idle", false);
                AnimatorComponent.SetBool("Walk", false);
                AnimatorComponent.SetBool("Run", false);
                AnimatorComponent.SetBool("Attacking", true);
            }
        }
        else CrossFadeTo(shootAnim);

        speedAmt = 0f;
        SetSpeed(0f);
        if (agent != null) agent.IsStopped = true;

        yield return new WaitForSeconds(delayShootTime);

        // The player may have died during the aim delay: no shot at a dead man.
        if (!((IsPlayerTarget || IsLeanTarget) && PlayerIsDead))
        {
            GunnerComponent?.OpenFire();
            if (cancelAttackTaunt) vocalFx?.Stop();
            // Other NPCs read this in their sight test: one that targets this NPC but has its view
            // blocked still hears it within listenRange for two seconds after the shot.
            attackTime = Now + 2f;
            if (Trace.Enabled) TraceNpc("NpcShot", ("from", myTransform!.Position), ("at", lastVisibleTargetPosition), ("target", target?.Name));
        }

        // The aim delay is counted again here. With a delay of 0.2 and a shotDuration of 0.5, the
        // animator case waits 0.7 to 1.45 s; the other case adds the clip's length and spreads by
        // randShotDelay.
        float recovery = useAnimator
            ? delayShootTime + Rand.Range(shotDuration, shotDuration + 0.75f)
            : (shootAnim?.Length ?? 0f) + delayShootTime + Rand.Range(shotDuration, shotDuration + randShotDelay);
        yield return new WaitForSeconds(recovery);

        // Reached even when the shot was withheld, so the fight can move on.
        attackFinished = true;
        if (useAnimator) AnimatorComponent?.SetBool("Attacking", false);
        NoteBehaviour("attack", trace: false); // back to the fight: the shot itself was the news
    }

    /// <summary>Turn the body towards a point (or the moving target) for at most <paramref name="turnTimer"/> seconds;
    /// each frame the remaining turn shrinks by the fraction <paramref name="rotationSpeed"/> × frame time.</summary>
    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        float turnTime = Now;
        SetSpeed(0f);
        if (agent != null) agent.IsStopped = true;
        while (Now < turnTime + turnTimer && !cancelRotate)
        {
            long t = _clock.Begin();
            turning = true;
            // The aim is renewed each frame: the lean point first, then a live target when
            // attacking, otherwise the fixed point passed in.
            if (pursueTarget && LeanPoint != null) position = LeanPoint.Position;
            else if (target != null && attacking && (IsPlayerTarget || IsEnabledNpcTarget))
                lastVisibleTargetPosition = PlaceOf(target) + target.Up * targetEyeHeight;
            else lastVisibleTargetPosition = position;

            Vector3 dir = lastVisibleTargetPosition - myTransform!.Position;
            dir.Y = 0f;
            if (dir.X == 0f || dir.Z == 0f) break;
            Quaternion look = Quat.LookRotation(dir, Vec3.Up);
            // At 60 frames a second a speed of 20 covers a third of the remaining turn per frame:
            // 90 degrees left become 60, then 40. The cap at 1 prevents overshooting on frames
            // longer than 0.05 s.
            Quaternion q = Quat.Slerp(myTransform.Rotation, look, MathF.Min(1f, rotationSpeed * Time.DeltaTime));
            // Only the yaw is kept, so the body stays upright.
            myTransform.Rotation = Quat.Euler(0f, Quat.ToEuler(q).Y, 0f);
            _clock.End(BrainClock.Part.EveryFrame, t);
            yield return null;
        }
        // A cancel request is used up by one turn; if set before the turn starts, it ends that
        // turn before its first frame.
        cancelRotate = false;
        turning = false;
    }
}

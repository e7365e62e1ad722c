/*
 * Runs an NPC's calm loops as coroutines that repeat a pass, wait PassWait and start again. Each
 * pass refreshes the senses through LookAround, then either yields to AttackTarget or asks the
 * roster, and moves or stands only once attackTime has passed. StandWatch holds startPosition or
 * follows the player, while Patrol walks waypointPath. Patrol ends by starting StandWatch and
 * breaking out, having first set startPosition if the NPC is to guard the waypoint it reached.
 */
namespace Holdout.Game;

/// <summary>The calm behaviours: guard a post (or follow the player) and patrol a route, each looking
/// for trouble on every 0.3-second pass.</summary>
public partial class AI
{
    /// <summary>Steps 3 to 5 of every calm pass: working sight range, collisions with the player, sight test.</summary>
    private void LookAround()
    {
        // For 6 seconds after attackedTime the range is six times as long, so an attackRange of 30
        // becomes 180. AskRoster passes the same value on, so this must be set first in the pass.
        attackRangeAmt = attackedTime + 6f > Now ? attackRange * 6f : attackRange;

        var body = MotorComponent?.bodyCollider as Collider;
        // collisionState makes this a one-time job. Until the player is active and the motor has a
        // body collider, the test fails and is simply tried again on the next pass.
        if (playerObj != null && playerObj.ActiveInHierarchy && !collisionState && body != null)
        {
            foreach (var c in colliders) Physics.IgnoreCollision(c, body, true);
            collisionState = true;
        }

        CanSeeTarget();
    }

    /// <summary>
    /// A target counts only while visible, but either hearing flag is enough by itself, even with
    /// no target set.
    /// </summary>
    private bool SomethingToFight => (target != null && targetVisible) || heardPlayer || heardTarget;

    /// <summary>
    /// Called after SomethingToFight has been tested, so whatever the roster changes is acted on in
    /// the next pass at the earliest.
    /// </summary>
    private void AskRoster()
    {
        if (RosterComponent == null) return;
        long t = _clock.Begin();
        RosterComponent.ClosestTarget(GameObject, this, myTransform!.Position, attackRangeAmt, factionNum);
        _clock.End(BrainClock.Part.Roster, t);
        NoteTarget("roster");
    }

    /// <summary>Standing: no speed, agent halted, idle pose (unless a shot is still in its last 2 seconds).</summary>
    private void Stand()
    {
        long t = _clock.Begin();
        speedAmt = 0f;
        if (agent != null) agent.IsStopped = true;
        SetSpeed(0f);
        if (useAnimator)
        {
            if (AnimatorComponent != null)
            {
                // Both loops call Stand only when attackTime < Now already holds, so for them
                // attackFinished decides whether the idle flag goes up.
                AnimatorComponent.SetBool("Idle", attackFinished && attackTime < Now);
                AnimatorComponent.SetBool("Walk", false);
                AnimatorComponent.SetBool("Run", false);
            }
        }
        else CrossFadeTo(idleAnim);
        _clock.End(BrainClock.Part.Stand, t);
    }

    /// <summary>
    /// Picks the speed with some lag, so the NPC does not flicker between gaits. With a
    /// pickNextDestDist of 2.5 it runs beyond 5 m; nearer than that speedAmt is left alone until 2
    /// seconds after the last running pass, then drops to a walk.
    /// </summary>
    private void FollowThePlayer()
    {
        if (playerTransform == null) return;
        float dist = Vector3.Distance(PlayerFeet, myTransform!.Position);
        if (dist > 2f * pickNextDestDist)
        {
            speedAmt = runSpeed;
            lastRunTime = Now;
        }
        else if (Now > lastRunTime + 2f) speedAmt = walkSpeed;
        TravelToPoint(PlayerFeet);
    }

    /// <summary>
    /// False without a player, which sends the calling loops to Stand.
    /// </summary>
    private bool PlayerFartherThan(float distance) =>
        playerTransform != null && Vector3.Distance(PlayerFeet, myTransform!.Position) > distance;

    public IEnumerator StandWatch()
    {
        NoteBehaviour("watch");
        while (true)
        {
            long pass = _clock.BeginPass(out long passBytes);
            bool fought = false;
            // Read on every pass, so switching huntPlayer on during a watch ends this loop at its
            // next turn.
            if (huntPlayer)
            {
                SpawnNPC();
                yield break;
            }
            LookAround();
            if (SomethingToFight)
            {
                // The pass is closed before the fight and reopened after it, so the fight's
                // duration is not charged to it. The last EndPass then gets call: false, which
                // keeps the two stretches counted as one call.
                _clock.EndPass(pass, passBytes);
                fought = true;
                yield return AttackTarget();
                pass = _clock.BeginPass(out passBytes);
                NoteBehaviour("watch");
            }
            else AskRoster();

            // While attackTime lies ahead, neither speed nor agent is touched here.
            if (attackTime < Now)
            {
                float fromPost = Vector3.Distance(startPosition, myTransform!.Position);
                // An ordered move outranks following: the NPC runs to startPosition and, once
                // within pickNextDestDist, stands there even if followPlayer is set. Without an
                // order it walks back to its post.
                if ((!followPlayer || orderedMove) && fromPost > pickNextDestDist)
                {
                    speedAmt = orderedMove ? runSpeed : walkSpeed;
                    TravelToPoint(startPosition);
                }
                else if (followPlayer && !orderedMove && PlayerFartherThan(pickNextDestDist)) FollowThePlayer();
                else Stand();
            }
            _clock.EndPass(pass, passBytes, call: !fought);
            yield return PassWait;
        }
    }

    public IEnumerator Patrol()
    {
        NoteBehaviour("patrol");
        while (true)
        {
            long pass = _clock.BeginPass(out long passBytes);
            if (huntPlayer)
            {
                SpawnNPC();
                yield break;
            }

            // waypoint steps
            if (curWayPoint == null || waypointPath == null || waypointPath.Count == 0)
            {
                StartCoroutine(StandWatch());
                yield break;
            }
            Vector3 waypointPosition = curWayPoint.Position;
            float waypointDist = Vector3.Distance(waypointPosition, myTransform!.Position);
            int waypointNumber = waypointPath.IndexOf(curWayPoint);
            if (waypointNumber < 0)
            {
                // The current waypoint left the route: guard where we are.
                StartCoroutine(StandWatch());
                yield break;
            }
            // On the last point of a one-time route this branch keeps the code below from picking
            // a next waypoint. The NPC walks on until it is within the arrival radius, then makes
            // that point its post.
            if (patrolOnce && waypointNumber == waypointPath.Count - 1)
            {
                if (waypointDist < pickNextDestDist)
                {
                    speedAmt = 0f;
                    startPosition = waypointPosition;
                    if (Trace.Enabled) TraceNpc("NpcWaypoint", ("index", waypointNumber), ("last", true));
                    StartCoroutine(StandWatch());
                    yield break;
                }
            }
            else if (waypointDist < pickNextDestDist)
            {
                // A route of one point has nowhere to go on to, so reaching it turns the patrol
                // into a watch there.
                if (waypointPath.Count == 1)
                {
                    speedAmt = 0f;
                    startPosition = waypointPosition;
                    StartCoroutine(StandWatch());
                    yield break;
                }
                // waypointPosition was read before this change, so this pass still steers for the
                // point just reached and the new one counts from the next pass.
                curWayPoint = PickNextWaypoint(curWayPoint, waypointNumber);
                if (Trace.Enabled) TraceNpc("NpcWaypoint", ("index", waypointNumber), ("next", waypointPath.IndexOf(curWayPoint)));
                if (spawned) walkOnPatrol = true;
            }

            LookAround();
            if (SomethingToFight)
            {
                // After a fight the rest of the pass is skipped, and the route is checked afresh
                // because it may have changed meanwhile.
                _clock.EndPass(pass, passBytes);
                yield return AttackTarget();
                NoteBehaviour("patrol");
                yield return PassWait;
                continue;
            }
            AskRoster();

            if (attackTime < Now)
            {
                // An ordered move abandons the route: the NPC runs to startPosition and the patrol
                // ends in a watch there. With followPlayer also set, the next branch keeps it on
                // the route instead.
                if (orderedMove && !followPlayer)
                {
                    if (Vector3.Distance(startPosition, myTransform.Position) > pickNextDestDist)
                    {
                        speedAmt = runSpeed;
                        TravelToPoint(startPosition);
                    }
                    else
                    {
                        Stand();
                        StartCoroutine(StandWatch());
                        yield break;
                    }
                }
                else if (orderedMove || !followPlayer)
                {
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(waypointPosition);
                }
                else
                {
                    if (PlayerFartherThan(pickNextDestDist)) FollowThePlayer();
                    else Stand();
                }
            }
            _clock.EndPass(pass, passBytes);
            yield return PassWait;
        }
    }
}

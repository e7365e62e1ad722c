namespace Holdout.Game;

/// <summary>Sight and hearing: what the NPC is after and whether it can see or hear it.</summary>
public partial class AI
{
    /// <summary>Sight casts made by every NPC since start (benchmarks read it).</summary>
    public static long SightCastCount;

    /// <summary>Height of the player's body collider, 0 when there is none.</summary>
    private float BodyHeight => MotorComponent?.bodyCollider != null ? MotorComponent.bodyHeight : 0f;

    /// <summary>The aim height used whenever the target becomes the player.</summary>
    public float BodyEyeHeight => 0.25f * BodyHeight;

    private Transform? LeanPoint => MotorComponent?.leanPoint;

    /// <summary>Where the player stands: his feet on the ground. His transform is his eye, which is where he
    /// looks from, not where he is: goals, ranges and the body point are all taken from the feet.</summary>
    private Vector3 PlayerFeet => MotorComponent != null ? MotorComponent.FootPosition : playerTransform!.Position;

    /// <summary>Where a target is as a place: the player's feet, anything else's own position.</summary>
    private Vector3 PlaceOf(Transform t) => t == playerTransform && MotorComponent != null ? MotorComponent.FootPosition : t.Position;

    /// <summary>The player has died: nobody fights him any more.</summary>
    private bool PlayerIsDead => _playerCharacter != null && _playerCharacter.isDead;

    private bool IsPlayerTarget => target != null && target == playerTransform;
    private bool IsLeanTarget => target != null && target == LeanPoint;

    private static bool BrainEnabled(AI? ai) => ai != null && ai.IsAlive && ai.Enabled;

    private bool IsEnabledNpcTarget => TargetAIComponent != null && BrainEnabled(TargetAIComponent) && target != null;

    private bool HasValidTarget => IsPlayerTarget || IsLeanTarget || IsEnabledNpcTarget;

    private static bool IsPartOf(Component? c, Transform root) => c != null && c.Transform.IsChildOf(root);

    /// <summary>One sight and hearing test; its results are the fields it writes.</summary>
    public void CanSeeTarget()
    {
        long t = _clock.Begin();
        See();
        _clock.End(BrainClock.Part.Sight, t);
    }

    private void See()
    {
        float now = Now;
        // 1. grace after spawning
        if (now < spawnTime + 1f) return;

        // 2. lost target
        if ((TargetAIComponent != null && !BrainEnabled(TargetAIComponent)) ||
            (target != null && (!target.GameObject.ActiveInHierarchy || !target.GameObject.IsAlive)) ||
            ((IsPlayerTarget || IsLeanTarget) && PlayerIsDead))
        {
            target = null;
            TargetAIComponent = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        Vector3 eye = myTransform!.Position + upVec * eyeHeight;

        // 3. player awareness
        var body = MotorComponent?.bodyCollider;
        if ((factionNum != 1 || playerAttacked) && body != null && playerTransform != null && body.IsAlive && !PlayerIsDead)
        {
            Vector3 p = PlayerFeet + upVec * BodyEyeHeight;
            float d = Vector3.Distance(eye, p);

            // 3.1 hearing the player's shots
            if (!heardPlayer && !huntPlayer && now > MotorComponent!.dropTime + 2.5f && d < listenRange &&
                (target == null || IsPlayerTarget || IsLeanTarget) &&
                InventoryComponent != null && InventoryComponent.currentWeapon is { } weapon)
            {
                WeaponComponent = weapon;
                if (now < weapon.shotStartTime + 2f && !weapon.silentShots)
                {
                    if (IsLeanTarget)
                    {
                        targetEyeHeight = 0f;
                        target = LeanPoint;
                        pursueTarget = true;
                    }
                    else
                    {
                        targetEyeHeight = BodyEyeHeight;
                        target = playerTransform;
                    }
                    timeout = now + 6f;
                    heardPlayer = true;
                    if (Trace.Enabled) TraceNpc("NpcHeard", ("what", "player"), ("distance", d));
                    return;
                }
            }

            // 3.2 a hunter always targets the player
            if (huntPlayer)
            {
                targetEyeHeight = BodyEyeHeight;
                target = playerTransform;
            }

            // 3.3 leaning around a corner
            if (d < attackRangeAmt)
            {
                float lean = MathF.Abs(MotorComponent!.leanAmount);
                if (d > 2f && lean > 0.1f && IsPlayerTarget && (now < attackedTime + 6f || heardPlayer) && LeanPoint != null)
                {
                    targetEyeHeight = 0f;
                    target = LeanPoint;
                }
                if ((d < 2f || lean < 0.1f) && IsLeanTarget)
                {
                    targetEyeHeight = BodyEyeHeight;
                    target = playerTransform;
                }
            }
        }

        // 4. something to look at
        if (!HasValidTarget)
        {
            targetVisible = false;
            return;
        }

        // 5. geometry
        Transform t = target!;
        targetPos = PlaceOf(t) + t.Up * targetEyeHeight;
        targetDistance = Vector3.Distance(eye, targetPos);
        targetDirection = Vec3.Normalized(targetPos - eye);

        // 6. range
        if (targetDistance > attackRangeAmt)
        {
            sightBlocked = true;
            targetVisible = false;
            return;
        }

        // 7. the sight cast
        bool playerTarget = IsPlayerTarget, leanTarget = IsLeanTarget;
        float agentRadius = agent?.Radius ?? 0.4f;
        // Only the nearest hit that is not part of this NPC decides, so the cast skips the NPC's own hit boxes
        // and stops looking past the first thing in the way (through a crowd that is most of the cost).
        var filter = new QueryFilter(searchMask) { IgnoreRoot = myTransform };
        long cast = _clock.Begin();
        bool any = playerTarget ? Physics.SphereCastFirst(eye, 0.35f * agentRadius, targetDirection, out var first, targetDistance, filter)
            : leanTarget ? Physics.SphereCastFirst(eye, 0.1f * agentRadius, targetDirection, out first, targetDistance, filter)
            : Physics.RaycastFirst(eye, targetDirection, out first, targetDistance, filter);
        _clock.End(BrainClock.Part.Cast, cast);
        sightHit = first;
        sightBlocked = false;
        Interlocked.Increment(ref SightCastCount); // the process's count (the bench reads it)

        // 8. a calm NPC does not see a player behind its back
        if (!huntPlayer && now > timeout && now > attackedTime + 6f && (playerTarget || leanTarget) && !heardPlayer &&
            !(MotorComponent?.isSprinting ?? false))
        {
            if (Vector3.Dot(Vec3.Normalized(targetPos - eye), myTransform.Forward) < -0.45f)
            {
                sightBlocked = true;
                playerIsBehind = true;
                targetVisible = false;
                return;
            }
        }

        // 9. the first reported hit that is not part of this NPC decides
        playerIsBehind = false;
        var leanCollider = MotorComponent?.leanCollider;
        if (any)
        {
            var c = first.Collider;
            // The player's body capsule may sit above his object in the hierarchy: it is still him.
            bool onTarget = IsPartOf(c, t) || (playerTarget && c != null && c == body);
            if (!onTarget) sightBlocked = true;
            else if (factionNum == 1 && !playerAttacked && c != null && (c == body || c == leanCollider)) sightBlocked = true;
            else attackHit = first;
        }

        // 10. outcome
        if (sightBlocked)
        {
            if (TargetAIComponent != null && !huntPlayer && TargetAIComponent.attackTime > now &&
                Vector3.Distance(myTransform.Position, PlaceOf(t)) < listenRange)
            {
                timeout = now + 6f;
                if (!heardTarget && Trace.Enabled) TraceNpc("NpcHeard", ("what", TargetAIComponent.Name));
                heardTarget = true;
            }
            targetVisible = false;
        }
        else
        {
            pursueTarget = leanTarget;
            targetVisible = true;
            if (Trace.Enabled) TraceNpc("NpcSaw", ("target", t.Name), ("distance", targetDistance));
        }
    }

    /// <summary>Run towards a known but unseen target (its current position, not the argument).</summary>
    public void SearchTarget(Vector3 position)
    {
        if (!attackFinished) return;
        if (!HasValidTarget)
        {
            timeout = 0f;
            damaged = false;
            return;
        }
        if (huntPlayer) return;
        speedAmt = runSpeed;
        TravelToPoint(PlaceOf(target!));
    }
}

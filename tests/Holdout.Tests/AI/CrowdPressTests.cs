namespace Holdout.Tests.AI;

/// <summary>Soldiers sent all at once to where the player stands, as the spawner sends them: they keep apart and
/// outside his circle, and how their hit boxes enter Jitter (quiet static bodies or not) changes none of it.</summary>
public class CrowdPressTests : IDisposable
{
    public void Dispose() => CrowdFastPaths.UseQuietStatics = true;

    private static (List<Vector3> Track, float Closest, float NearestToPlayer, float Mean, int Bodies) Press(bool quietStatics)
    {
        var w = NpcWorld.Create();
        CrowdFastPaths.UseQuietStatics = quietStatics;
        w.PlacePlayer(Vector3.Zero);
        Vector3 c = w.PlayerPosition;
        var soldiers = new List<Game.AI>();
        for (int i = 0; i < 24; i++)
        {
            // Two rings, 6 and 9 m out.
            float r = i % 2 == 0 ? 6f : 9f, a = i * MathF.Tau / 24f;
            var go = EnemyTemplate.Hostile.Instantiate(c + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), Quaternion.Identity);
            go.GetComponent<CharacterHealth>()!.hitPoints = 1e9f;
            var ai = go.GetComponent<Game.AI>()!;
            ai.orderedMove = true;
            ai.cancelRotate = true;
            ai.startPosition = c;
            soldiers.Add(ai);
        }
        w.Character.invulnerable = true;
        // One falls, so Jitter steps among the crowd.
        var fallen = EnemyTemplate.Hostile.Instantiate(c + new Vector3(7.5f, 0f, 0.5f), Quaternion.Identity);
        TestWorld.Step(30);
        fallen.GetComponent<CharacterHealth>()!.ApplyDamage(1e6f, null);
        int bodies = 0;
        var track = new List<Vector3>();
        float closest = float.MaxValue, nearest = float.MaxValue;
        for (int s = 0; s < 8; s++)
        {
            TestWorld.Step(60);
            bodies = Math.Max(bodies, PhysicsWorld.Current.Bodies.Count);
            foreach (var ai in soldiers) track.Add(ai.Transform.Position);
        }
        for (int i = 0; i < soldiers.Count; i++)
        {
            var p = soldiers[i].Transform.Position;
            nearest = MathF.Min(nearest, NavAgentState.Flat(p, c));
            for (int j = i + 1; j < soldiers.Count; j++) closest = MathF.Min(closest, NavAgentState.Flat(p, soldiers[j].Transform.Position));
        }
        float mean = soldiers.Average(ai => NavAgentState.Flat(ai.Transform.Position, c));
        return (track, closest, nearest, mean, bodies);
    }

    [Fact]
    public void Soldiers_sent_to_the_player_keep_apart_and_outside_his_circle_whatever_their_hit_boxes_cost()
    {
        var plain = Press(quietStatics: false);
        var quiet = Press(quietStatics: true);
        // A soldier's torso is 0.44 m wide; the player keeps them 1.6 m off.
        Assert.True(quiet.Closest > 0.7f, $"two soldiers {quiet.Closest} m apart");
        Assert.True(quiet.NearestToPlayer > 1.4f, $"a soldier {quiet.NearestToPlayer} m from the player");
        // The crowd pressed in from its rings (6 and 9 m) round the fallen one's limbs, which Jitter moved meanwhile.
        Assert.True(quiet.Mean < 4f, $"mean distance to the player {quiet.Mean} m");
        Assert.True(quiet.Bodies >= 10, $"{quiet.Bodies} rigid bodies");
        Assert.Equal(plain.Track.Count, quiet.Track.Count);
        for (int i = 0; i < plain.Track.Count; i++) Assert.True(plain.Track[i] == quiet.Track[i], $"sample {i}: {plain.Track[i]} against {quiet.Track[i]}");
    }
}

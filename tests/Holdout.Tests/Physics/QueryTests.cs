/*
 * Checks the answers of the static physics queries (rays, sphere casts, overlaps, camera rays)
 * against distances worked out by hand. A test places a few colliders on the +z axis or around the
 * origin, queries at once without stepping the world, and compares names, distances and normals.
 * The boxes are mostly unit cubes, so a cube centred at z has its near face at z - 0.5. World,
 * trigger switch and screen size are static state shared between tests, which is why the
 * constructor begins with a fresh world.
 */
using P = Holdout.Engine.Physics;

namespace Holdout.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this runs before all of
    /// them. Colliders left from another test would turn up in the hit lists, which are compared
    /// whole.
    /// </summary>
    public QueryTests() => TestWorld.Fresh();

    /// <summary>
    /// The boxes are made far, near, mid, so neither creation order nor its reverse can pass for
    /// order by distance. Their near faces lie half a unit before the centres 4, 7 and 10, hence
    /// 3.5, 6.5 and 9.5.
    /// </summary>
    [Fact]
    public void RaycastAll_reports_every_hit_nearest_first_whatever_the_creation_order()
    {
        var far = Kit.Box("Far", new Vector3(0, 1, 10), Vector3.One);
        var near = Kit.Box("Near", new Vector3(0, 1, 4), Vector3.One);
        var mid = Kit.Box("Mid", new Vector3(0, 1, 7), Vector3.One);

        var hits = P.RaycastAll(new Vector3(0, 1, 0), Vec3.Forward, 100f);

        Assert.Equal(new[] { "Near", "Mid", "Far" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 3.5f, 6.5f, 9.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new Vector3(0, 1, 3.5f), Round(hits[0].Point));
        Assert.Equal(new Vector3(0, 0, -1), Round(hits[0].Normal));
        Assert.Same(near.GameObject, hits[0].GameObject);
        Assert.Same(near.Transform, hits[0].Transform);
    }

    /// <summary>
    /// A sphere cast differs from a ray in two ways checked here: a collider it overlaps at the
    /// start is reported, with distance 0, and a box beside the line can be touched.
    /// </summary>
    [Fact]
    public void SphereCastAll_is_sorted_and_reports_what_the_sphere_starts_in_first_at_distance_zero()
    {
        var start = Kit.Box("Start", new Vector3(0, 1, 0), Vector3.One);
        Kit.Box("B", new Vector3(0.6f, 1, 8), Vector3.One); // beside the line: only the sphere touches it
        Kit.Box("A", new Vector3(0, 1, 5), Vector3.One);

        var hits = P.SphereCastAll(new Vector3(0, 1, 0), 0.3f, Vec3.Forward, 20f);

        Assert.Equal(new[] { "Start", "A", "B" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(0f, hits[0].Distance);
        // The distance is how far the centre travels: A's face at 4.5 less the radius 0.3. The
        // contact point below still lies on the face itself, at 4.5.
        Assert.Equal(4.2f, hits[1].Distance, 2);
        Assert.Equal(new Vector3(0, 0, -1), Round(hits[1].Normal));
        Assert.Equal(4.5f, hits[1].Point.Z, 2);
        // B begins at x = 0.1, so the sphere meets its edge off centre: the face at 7.5 less
        // sqrt(0.3² - 0.1²) = 0.283 gives 7.217, or 7.2 to one decimal.
        Assert.Equal(7.2f, hits[2].Distance, 1);
        // The ray starts at z = 6, behind A's far face at 5.5, so B is the one box it could still
        // meet.
        Assert.False(P.Raycast(new Vector3(0, 1, 6), Vec3.Forward, 20f), "the ray passes beside B");
        Assert.Same(start, hits[0].Collider);
    }

    [Theory]
    [InlineData(Layers.Default, true)]
    [InlineData(Layers.Player, true)]
    [InlineData(Layers.NPC, true)]
    [InlineData(Layers.World, true)]
    [InlineData(Layers.Ragdoll, true)]
    [InlineData(Layers.SeeThrough, false)]
    [InlineData(Layers.TransparentFX, false)]
    [InlineData(Layers.Trigger, false)]
    [InlineData(Layers.IgnoreRaycast, false)]
    [InlineData(Layers.Debris, false)]
    public void The_sight_mask_hits_exactly_the_layers_that_block_or_reveal_sight(int layer, bool hit)
    {
        // Pinning the number guards the mask as a whole: a layer added to it that no row names
        // would still fail here.
        Assert.Equal(1059841, Layers.SightMask);
        Kit.Box("Thing", new Vector3(0, 1, 5), Vector3.One, layer);
        // There is one box in the world, so a length of 1 means its layer is in the mask, and 0
        // that it is not.
        Assert.Equal(hit, P.RaycastAll(new Vector3(0, 1, 0), Vec3.Forward, 20f, Layers.SightMask).Length == 1);
        Assert.Equal(hit, P.SphereCastAll(new Vector3(0, 1, 0), 0.1f, Vec3.Forward, 20f, Layers.SightMask).Length == 1);
    }

    /// <summary>
    /// Three grades of exclusion: IgnoreRaycast is left out of the default mask but found with
    /// AllLayers, while ViewModel is not found even when its own bit is the whole mask.
    /// </summary>
    [Fact]
    public void Masks_filter_per_layer_and_view_models_are_never_hit()
    {
        Kit.Box("World", new Vector3(0, 1, 9), Vector3.One, Layers.World);
        Kit.Box("Npc", new Vector3(0, 1, 6), Vector3.One, Layers.NPC);
        Kit.Box("Ignored", new Vector3(0, 1, 4), Vector3.One, Layers.IgnoreRaycast);
        // Nearest of the four, so it would lead the lists below if a query let it through.
        Kit.Box("Gun", new Vector3(0, 1, 2), Vector3.One, Layers.ViewModel);
        var o = new Vector3(0, 1, 0);

        Assert.Equal(new[] { "Npc", "World" }, P.RaycastAll(o, Vec3.Forward, 20f).Select(h => h.Collider.Name));
        Assert.Equal(new[] { "Ignored", "Npc", "World" }, P.RaycastAll(o, Vec3.Forward, 20f, P.AllLayers).Select(h => h.Collider.Name));
        Assert.Equal(new[] { "World" }, P.RaycastAll(o, Vec3.Forward, 20f, LayerMask.GetMask("World")).Select(h => h.Collider.Name));
        // The nearer box on IgnoreRaycast does not block the ray: a layer outside the mask is
        // passed over, not treated as an obstacle.
        Assert.True(P.Raycast(o, Vec3.Forward, out var hit, 20f, 1 << Layers.NPC));
        Assert.Equal("Npc", hit.Collider.Name);
        Assert.False(P.Raycast(o, Vec3.Forward, 20f, 1 << Layers.ViewModel));
    }

    [Fact]
    public void A_rotated_box_is_hit_where_it_really_is()
    {
        Kit.Box("Diamond", new Vector3(0, 1, 10), new Vector3(2, 2, 2), rotation: Quat.Euler(0, 45, 0));
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vec3.Forward, out var hit, 50f));
        // Turned by 45°, the cube points an edge at the ray. That edge is half the diagonal,
        // sqrt(2), from the centre, so the hit is at 10 - 1.414 = 8.586.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        // The ray meets the edge shared by two faces, and either may supply the normal. Their x
        // differs in sign but their z is -0.707 in both, so z alone is compared.
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.Z, 2);
        // A thin plank tilted 30° about x is met higher up as the ray moves along it.
        Kit.Box("Plank", new Vector3(5, 0, 5), new Vector3(1, 0.1f, 10), rotation: Quat.Euler(-30, 0, 0));
        Assert.True(P.Raycast(new Vector3(5, 10, 7), Vec3.Down, out var h2, 20f, 1 << Layers.World));
        // The ray comes down at z = 7, 2 beyond the plank's centre, where its middle plane has
        // risen 2 * tan 30° = 1.155. Half the thickness, measured vertically, adds 0.05 / cos 30°
        // = 0.058, giving about 1.212.
        Assert.Equal(2f * MathF.Tan(MathF.PI / 6f) + 0.05f / MathF.Cos(MathF.PI / 6f), h2.Point.Y, 2);
    }

    /// <summary>
    /// A collider can drop out by its own switch, by its object being inactive, or by its object
    /// being marked for destruction. All three must count in the very next query, with no step in
    /// between.
    /// </summary>
    [Fact]
    public void Disabled_inactive_and_doomed_colliders_are_never_reported()
    {
        var a = Kit.Box("A", new Vector3(0, 1, 3), Vector3.One);
        var b = Kit.Box("B", new Vector3(0, 1, 6), Vector3.One);
        var c = Kit.Box("C", new Vector3(0, 1, 9), Vector3.One);
        var o = new Vector3(0, 1, 0);
        Assert.Equal(3, P.RaycastAll(o, Vec3.Forward, 20f).Length);

        a.Enabled = false;
        b.GameObject.SetActive(false);
        GameObject.Destroy(c.GameObject); // marked, still there until the end of the frame
        Assert.Empty(P.RaycastAll(o, Vec3.Forward, 20f));
        Assert.Empty(P.SphereCastAll(o, 0.2f, Vec3.Forward, 20f));
        // The sphere reaches from z = 8 to 10, clear of A and B, so C alone could be found here.
        Assert.Empty(P.OverlapSphere(new Vector3(0, 1, 9), 1f));
        Assert.False(P.CheckSphere(new Vector3(0, 1, 9), 1f));

        a.Enabled = true;
        b.GameObject.SetActive(true);
        // The step ends the frame in which C was marked. A and B are back, and C stays away.
        TestWorld.Step();
        Assert.Equal(new[] { "A", "B" }, P.RaycastAll(o, Vec3.Forward, 20f).Select(h => h.Collider.Name));
    }

    /// <summary>
    /// Every move is followed directly by a ray, so a query that used positions kept from the last
    /// step would return the earlier distance.
    /// </summary>
    [Fact]
    public void Colliders_follow_their_transforms_without_a_step()
    {
        var box = Kit.Box("Mover", new Vector3(0, 1, 5), Vector3.One);
        var o = new Vector3(0, 1, 0);
        Assert.True(P.Raycast(o, Vec3.Forward, out var h1, 20f));
        Assert.Equal(4.5f, h1.Distance, 3);

        box.Transform.Position = new Vector3(0, 1, 12);
        Assert.True(P.Raycast(o, Vec3.Forward, out var h2, 20f));
        Assert.Equal(11.5f, h2.Distance, 3);

        // The parent still stands at the origin when the box is attached, so the box keeps z = 12
        // whether its local or its world position is preserved.
        var parent = new GameObject("Parent");
        box.Transform.SetParent(parent.Transform);
        // The box moves from z = 12 to 8 though its own local position is untouched; the near face
        // is then at 7.5.
        parent.Transform.Position = new Vector3(0, 0, -4); // the child goes along
        Assert.True(P.Raycast(o, Vec3.Forward, out var h3, 20f));
        Assert.Equal(7.5f, h3.Distance, 3);

        // The box becomes 3 deep around z = 8, so its near face moves from 7.5 to 8 - 1.5 = 6.5.
        box.Transform.LocalScale = new Vector3(1, 1, 3); // scale reshapes it
        Assert.True(P.Raycast(o, Vec3.Forward, out var h4, 20f));
        Assert.Equal(6.5f, h4.Distance, 3);
    }

    /// <summary>
    /// Unlike a sphere cast, a ray leaves out the collider it starts in entirely: the inner side of
    /// Around's far wall, at distance 1, is not reported either.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_report_it()
    {
        Kit.Box("Around", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Kit.Box("Ahead", new Vector3(0, 1, 5), Vector3.One);
        var hits = P.RaycastAll(new Vector3(0, 1, 0), Vec3.Forward, 20f);
        Assert.Equal(new[] { "Ahead" }, hits.Select(h => h.Collider.Name));
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vec3.Forward, out var hit, 20f));
        Assert.Equal("Ahead", hit.Collider.Name);
    }

    /// <summary>
    /// The wall is 0.2 thick, so its face is at 4.9. The limits are set just short of it and just
    /// past it.
    /// </summary>
    [Fact]
    public void Linecast_and_maxDistance_stop_at_the_end()
    {
        Kit.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f));
        Assert.False(P.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 4.8f)));
        Assert.True(P.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 4.95f), out var hit));
        Assert.Equal(4.9f, hit.Distance, 3);
        Assert.False(P.Raycast(new Vector3(0, 1, 0), Vec3.Forward, 4.85f));
        // The limit applies to the centre's travel, not to the sphere's front: with radius 0.5
        // contact comes at 4.4, so 4.3 misses and 4.5 hits.
        Assert.Empty(P.SphereCastAll(new Vector3(0, 1, 0), 0.5f, Vec3.Forward, 4.3f));
        Assert.Single(P.SphereCastAll(new Vector3(0, 1, 0), 0.5f, Vec3.Forward, 4.5f));
    }

    [Fact]
    public void Triggers_are_reported_only_when_asked()
    {
        var zone = Kit.Box("Zone", new Vector3(0, 1, 5), new Vector3(2, 2, 2), Layers.Default);
        zone.IsTrigger = true;
        var o = new Vector3(0, 1, 0);
        Assert.True(P.Raycast(o, Vec3.Forward, 20f)); // hits triggers by default, like the engines it mimics
        Assert.False(P.Raycast(o, Vec3.Forward, 20f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // The global switch decides for queries that name no trigger mode. A mode given in the
        // call wins over it in both directions, as the Ignore call above and the Collide call
        // below show.
        P.QueriesHitTriggers = false;
        Assert.False(P.Raycast(o, Vec3.Forward, 20f));
        Assert.True(P.Raycast(o, Vec3.Forward, 20f, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 1, 5), 0.5f));
        Assert.Single(P.OverlapSphere(new Vector3(0, 1, 5), 0.5f, P.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_query_filter_skips_the_casters_own_hierarchy_and_its_ignored_pairs()
    {
        var me = new GameObject("Me") { Layer = Layers.NPC };
        me.Transform.Position = new Vector3(0, 0, 0);
        var body = me.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 1, 0);
        var head = new GameObject("Head", me.Transform) { Layer = Layers.NPC };
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0.3f);
        head.AddComponent<SphereCollider>().Radius = 0.2f;
        var friend = Kit.Box("Friend", new Vector3(0, 1.7f, 3), Vector3.One, Layers.NPC);
        var wall = Kit.Box("Wall", new Vector3(0, 1.7f, 6), Vector3.One);

        var eye = new Vector3(0, 1.7f, 0);
        // Without a filter the caster finds itself: the eye lies within its own body, and the head
        // is right in front of it.
        var all = P.SphereCastAll(eye, 0.1f, Vec3.Forward, 20f, Layers.SightMask);
        Assert.Equal(new[] { "Me", "Head", "Friend", "Wall" }, all.Select(h => h.Collider.Name));

        // Naming the root drops the colliders below it too, so Head goes along with Me.
        var f = new QueryFilter(Layers.SightMask) { IgnoreRoot = me.Transform };
        Assert.Equal(new[] { "Friend", "Wall" }, P.SphereCastAll(eye, 0.1f, Vec3.Forward, 20f, f).Select(h => h.Collider.Name));

        // The pair is entered as body and friend but asked for as friend and body: order within a
        // pair does not matter.
        P.IgnoreCollision(body, friend);
        Assert.True(P.GetIgnoreCollision(friend, body));
        // The two exclusions add up: the root removes Me and Head, and the pairs of body remove
        // Friend.
        var g = new QueryFilter(Layers.SightMask) { IgnoreRoot = me.Transform, IgnorePairsOf = body };
        Assert.Equal(new[] { "Wall" }, P.SphereCastAll(eye, 0.1f, Vec3.Forward, 20f, g).Select(h => h.Collider.Name));
        P.IgnoreCollision(body, friend, false);
        // The same filter object finds Friend again, so the ignored pairs are looked up during the
        // query, not when the filter is made.
        Assert.Equal(2, P.SphereCastAll(eye, 0.1f, Vec3.Forward, 20f, g).Length);
        Assert.Same(wall, P.SphereCastAll(eye, 0.1f, Vec3.Forward, 20f, g)[1].Collider);
    }

    /// <summary>
    /// Box begins at x = 1.5 and Ball ends at x = -1.5. The radii put the query's edge slightly
    /// before or beyond these: from the origin 1.4 reaches neither and 1.6 reaches both.
    /// </summary>
    [Fact]
    public void Overlap_and_CheckSphere_find_touching_colliders()
    {
        Kit.Box("Box", new Vector3(2, 0, 0), Vector3.One);
        Kit.Sphere("Ball", new Vector3(-2, 0, 0), 0.5f);
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 1.4f));
        Assert.Equal(new[] { "Box" }, P.OverlapSphere(new Vector3(0.5f, 0, 0), 1.1f).Select(c => c.Name));
        Assert.Equal(2, P.OverlapSphere(Vector3.Zero, 1.6f).Length);
        Assert.True(P.CheckSphere(new Vector3(-1, 0, 0), 0.55f));
        Assert.False(P.CheckSphere(new Vector3(-1, 0, 0), 0.45f));
        // The capsule's end point at x = 1.4 plus the radius reaches 1.6, inside Box; with 0.05 it
        // stops at 1.45, just short.
        Assert.True(P.CheckCapsule(new Vector3(0, 0, 0), new Vector3(1.4f, 0, 0), 0.2f));
        Assert.False(P.CheckCapsule(new Vector3(0, 0, 0), new Vector3(1.4f, 0, 0), 0.05f));
    }

    [Fact]
    public void ScreenPointToRay_goes_through_the_view_centre_and_corners()
    {
        var cam = TestWorld.Spawn<Camera>("Cam");
        cam.FieldOfView = 90f;
        cam.Transform.Position = new Vector3(1, 2, 3);
        Screen.Width = 200; Screen.Height = 100;
        var center = cam.ScreenPointToRay(new Vector2(100, 50));
        Assert.Equal(new Vector3(1, 2, 3), center.Origin);
        Assert.Equal(Vec3.Forward, Round(center.Direction));
        // Pixel y counts from the top, so (200, 0) is the top right corner. With 90° of vertical
        // view the half height at depth 1 is 1, and the 2:1 screen makes the half width 2:
        // direction (2, 1, 1).
        var topRight = cam.ScreenPointToRay(new Vector2(200, 0));
        Assert.Equal(Vec3.Normalized(new Vector3(2, 1, 1)), Round(topRight.Direction), new VecEq(1e-3f));
        cam.Transform.Rotation = Quat.Euler(0, 90, 0); // looking along +x
        Assert.Equal(Vec3.Right, Round(cam.ScreenPointToRay(new Vector2(100, 50)).Direction));
        // The screen size is static, so it is set back for the tests that run later.
        Screen.Width = 1280; Screen.Height = 720;
    }

    /// <summary>
    /// Rounding to three decimals removes float noise, so results can be compared exactly with
    /// plain numbers. Adding 0f turns a negative zero into zero: -0.0002 rounds to -0 and comes out
    /// as 0.
    /// </summary>
    internal static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);

    /// <summary>
    /// Compares by straight-line distance, for directions whose components are not round numbers.
    /// Rounding shifts a vector by at most 0.0005 per axis, under 0.0009 in all, which a tolerance
    /// of 0.001 still accepts.
    /// </summary>
    internal sealed class VecEq(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance must share a hash code, and any hash taken from the
        /// components could separate two close ones.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_reused_result_buffer_keeps_nothing_of_an_earlier_query()
    {
        Kit.Box("Near", new Vector3(0, 1, 4), Vector3.One);
        Kit.Box("Mid", new Vector3(0, 1, 7), Vector3.One);
        Kit.Box("Far", new Vector3(0, 1, 10), Vector3.One);
        var buffer = new RaycastHit[8];
        Assert.Equal(3, P.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitZ, buffer, 20f));
        // A range of 5 reaches Near's face at 3.5 but not Mid's at 6.5, so slots 1 and 2 still
        // have the first query's hits to lose.
        Assert.Equal(1, P.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitZ, buffer, 5f));
        // The slots past the count hold no collider: a long-lived buffer must not keep dead objects alive.
        Assert.All(buffer.Skip(1), h => Assert.Null(h.Collider));
    }

    /// <summary>A slab whose underside is 0.2 above the sphere's centre: the sphere (0.3) starts inside it.</summary>
    [Theory]
    [InlineData(0f, 0.6f, -0.8f, "Ceiling")]   // back and up, deeper into the slab: stopped at once
    [InlineData(0f, 0f, -1f, "Wall")]           // along its underside: the slab is passed over
    [InlineData(0f, -0.6f, -0.8f, "Floor")]     // back and down, out of it
    [InlineData(0f, -1f, 0f, "Floor")]          // straight down
    public void A_sphere_cast_starting_in_a_collider_stops_only_when_it_heads_deeper_into_it(float x, float y, float z, string first)
    {
        // The slab spans 2.2 to 2.5 and the sphere around y = 2 reaches up to 2.3, so they overlap
        // by 0.1 while the centre stays outside.
        Kit.Box("Ceiling", new Vector3(0, 2.35f, 0), new Vector3(20f, 0.3f, 20f));
        // Wall's face is at z = -5.5 and Floor's top at y = 0. On the slanted way down the centre
        // meets Floor after 1.7 / 0.6 = 2.83, well before Wall at 5.2 / 0.8 = 6.5.
        Kit.Box("Wall", new Vector3(0, 1, -6), new Vector3(20f, 20f, 1f));
        Kit.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20f, 1f, 20f));
        var origin = new Vector3(0, 2f, 0);

        Assert.True(P.SphereCast(origin, 0.3f, new Vector3(x, y, z), out var hit, 20f));
        Assert.Equal(first, hit.Collider.Name);
        if (first == "Ceiling")
        {
            Assert.Equal(0f, hit.Distance);
            // With no travel the reported point is the cast's own origin, not a place on the slab,
            // and the normal points down, out of the slab towards the sphere.
            Assert.Equal(origin, hit.Point);
            Assert.Equal(-1f, hit.Normal.Y, 3);
        }
        else Assert.True(hit.Distance > 0f);
    }

    /// <summary>
    /// Here the centre itself is inside, not just part of the sphere, and then direction no longer
    /// matters: even the shortest way out is stopped at distance 0.
    /// </summary>
    [Fact]
    public void A_sphere_cast_whose_centre_starts_inside_a_collider_stops_at_once_whichever_way_it_goes()
    {
        Kit.Box("Block", new Vector3(0, 1, 0), new Vector3(2f, 2f, 2f));
        foreach (var d in new[] { Vec3.Forward, -Vec3.Forward, Vec3.Up, new Vector3(1, 0, 1) })
        {
            Assert.True(P.SphereCast(new Vector3(0.5f, 1, 0.5f), 0.2f, d, out var hit, 10f));
            Assert.Equal("Block", hit.Collider.Name);
            Assert.Equal(0f, hit.Distance);
        }
        // A layer the cast does not look at is still passed over.
        Assert.False(P.SphereCast(new Vector3(0.5f, 1, 0.5f), 0.2f, Vec3.Up, out _, 10f, 1 << Layers.NPC));
    }
}

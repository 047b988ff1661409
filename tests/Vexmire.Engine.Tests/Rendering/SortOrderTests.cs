/*
 * Checks the draw order of sprites, the draw commands made from them and the placing of the
 * picture in the window. Fixed scenes with worked-out results cover sorting, mirroring and
 * letterboxing. Seeded random scenes cover what is kept or skipped between frames: the sorted list
 * is compared with Reference, which walks the tree from scratch, and the drawn commands with those
 * from rendering each sorted sprite by hand. Both random tests draw first and change the scene
 * afterwards, so later rounds meet state left by earlier frames.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;

// Not ".Rendering": that name would hide Vexmire.Engine.Rendering from the other test folders.
namespace Vexmire.Engine.Tests.Drawing;

public sealed class SortOrderTests
{
    [Fact]
    public void LayerThenOrderThenCreation()
    {
        var project = new ProjectSettings();
        // The position in this list is the layer's rank, so the default entries have to go before
        // the test's own are added.
        project.SortingLayers.Clear();
        project.SortingLayers.AddRange(["Floor", "Default", "Characters"]);
        using var host = new HeadlessHost(new WorldOptions { Project = project });
        var world = host.World;
        SpriteRenderer Make(string name, string layer, int order)
        {
            var r = world.CreateObject(name).AddComponent<SpriteRenderer>();
            r.SortingLayer = layer;
            r.SortingOrder = order;
            return r;
        }

        Make("hero", "Characters", 0);
        // Created before "tile-a" with the same layer and order, so a tie settled by name instead
        // of creation would show.
        Make("tile-b", "Floor", 0);
        Make("shadow", "Characters", -1);
        Make("tile-a", "Floor", 0);
        Make("crate", "Default", 5);
        Make("unknown-layer", "Nope", 100);   // an unknown layer draws with the first
        Make("gun", "Characters", 0);
        // Order 9 in the last layer would put it at the very end if disabled renderers were not
        // left out.
        var hidden = Make("hidden", "Characters", 9);
        hidden.Enabled = false;
        var inactive = Make("inactive", "Floor", 0);
        inactive.gameObject.SetActive(false);

        var names = SceneRenderer.Sorted(world).Select(r => r.Name).ToArray();

        // Order counts only within a layer: "unknown-layer" with 100 follows the floor tiles but
        // still comes before "crate" with 5. In the last layer -1 puts "shadow" ahead of "hero"
        // and "gun", which tie and keep their creation order.
        Assert.Equal(["tile-b", "tile-a", "unknown-layer", "crate", "shadow", "hero", "gun"], names);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DrawOrderFollowsChangesAfterTheFirstFrame(int seed)
    {
        var project = new ProjectSettings();
        project.SortingLayers.Clear();
        project.SortingLayers.AddRange(["Floor", "Default", "Characters", "Top"]);
        using var host = new HeadlessHost(new WorldOptions { Project = project });
        var world = host.World;
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var random = new System.Random(seed);
        // "Nope" is missing from the project's layers, so the unknown-layer rule is exercised
        // along with the others.
        string[] layers = ["Floor", "Default", "Characters", "Top", "Nope"];
        var objects = new List<SceneObject>();
        SceneObject Make(SceneObject? parent)
        {
            var obj = world.CreateObject("o" + objects.Count);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent.Transform);
            }

            var r = obj.AddComponent<SpriteRenderer>();
            r.SortingLayer = layers[random.Next(layers.Length)];
            // The upper bound is exclusive, so orders run from -2 to 2; so few values give many
            // ties for the creation order to settle.
            r.SortingOrder = random.Next(-2, 3);
            objects.Add(obj);
            return obj;
        }

        for (int i = 0; i < 40; i++)
        {
            // The test for i comes first because the list is still empty on the first pass. After
            // that about one object in three hangs from an earlier one, so switching off or
            // destroying a parent reaches further renderers.
            Make(i > 0 && random.Next(3) == 0 ? objects[random.Next(objects.Count)] : null);
        }

        var list = new DrawList();
        for (int round = 0; round < 30; round++)
        {
            // Drawn between changes, so the order is kept across them rather than rebuilt.
            list.Clear();
            SceneRenderer.BuildWorld(world, camera, list);
            for (int k = 0; k < 8; k++)
            {
                // Destroyed objects stay in the list, so a pick may be dead; the cases that copy
                // an object or use it as a parent check IsAlive first.
                var obj = objects[random.Next(objects.Count)];
                var r = obj.GetComponent<SpriteRenderer>();
                switch (random.Next(7))
                {
                    case 0 when r is not null: r.SortingLayer = layers[random.Next(layers.Length)]; break;
                    case 1 when r is not null: r.SortingOrder = random.Next(-2, 3); break;
                    case 2 when r is not null: r.Enabled = !r.Enabled; break;
                    case 3: obj.SetActive(!obj.ActiveSelf); break;
                    case 4: world.Destroy(obj); break;
                    case 5 when obj.IsAlive: objects.Add(world.Instantiate(obj, Vector3.Zero, Quaternion.Identity)); break;
                    // Takes number 6 and also the numbers whose guard failed, such as 5 on a dead
                    // object, so those picks create a new object instead.
                    default: Make(obj.IsAlive && random.Next(2) == 0 ? obj : null); break;
                }
            }

            // Eight changes have piled up since the last draw, and the kept order has to absorb
            // them all at once.
            Assert.Equal(Reference(world, project), SceneRenderer.Sorted(world));
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void SpritesLeftOutBeforeDrawingAreOnlyThoseTheDrawWouldLeaveOut(int seed)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var random = new System.Random(seed);
        // The pivot is on the left edge, so the sprite reaches 48 pixels to one side of its
        // position. A check of the position alone would drop sprites that still reach into view.
        var sprite = new Sprite("wide", 48, 8, new Vector2(0, 4));
        var objects = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            var obj = world.CreateObject("s" + i);
            if (objects.Count > 0 && random.Next(3) == 0)
            {
                // Local values are kept and the parent's transform is applied on top, so scales
                // and turns add up along a chain: two nested scales of -1.5 give 2.25 in x.
                obj.Transform.SetParent(objects[random.Next(objects.Count)].Transform, worldPositionStays: false);
            }

            obj.Transform.LocalPosition = new Vector3((random.NextSingle() - 0.5f) * 50f, (random.NextSingle() - 0.5f) * 30f, 0f);
            obj.Transform.LocalScale = new Vector3(random.Next(2) == 0 ? -1.5f : 1f, 1f, 1f);
            obj.Transform.LocalEulerZ = random.Next(4) * 30f;
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
            objects.Add(obj);
        }

        var culled = new DrawList();
        var full = new DrawList();
        for (int frame = 0; frame < 25; frame++)
        {
            culled.Clear();
            SceneRenderer.BuildWorld(world, camera, culled);
            full.Clear();
            // The comparison list is drawn under a frozen view, which has to be thawed before the
            // camera moves further down.
            camera.FreezeView();
            foreach (var r in SceneRenderer.Sorted(world))
            {
                r.Render(full, camera);
            }

            camera.ThawView();
            // Compares the commands in sequence, so a missing sprite, an extra one or a changed
            // order fails.
            Assert.Equal(full.Commands.Select(c => (c.Position, c.Size, c.Rotation)), culled.Commands.Select(c => (c.Position, c.Size, c.Rotation)));

            // The camera glides and some sprites, or the objects they hang from, move or turn.
            camera.transform.Position += new Vector3(1.3f, -0.7f, 0f);
            for (int k = 0; k < 10; k++)
            {
                // The pick may be a parent, in which case its children move on screen while their
                // own local values stay the same.
                var t = objects[random.Next(objects.Count)].Transform;
                t.LocalPosition += new Vector3((random.NextSingle() - 0.5f) * 8f, (random.NextSingle() - 0.5f) * 8f, 0f);
                t.LocalEulerZ += 45f;
            }

            // After frames 4, 9, 14 and so on a copy is placed at the camera's position, so that a
            // newly created sprite also has to turn up in the next draw.
            if (frame % 5 == 4)
            {
                objects.Add(world.Instantiate(objects[random.Next(objects.Count)], new Vector3(camera.transform.Position.X, camera.transform.Position.Y, 0f), Quaternion.Identity));
            }
        }
    }

    /// <summary>The draw order worked out from scratch: every drawn renderer of the tree, sorted.</summary>
    private static List<Renderer> Reference(World world, ProjectSettings project)
    {
        var all = new List<Renderer>();
        void Walk(SceneObject obj)
        {
            // Stops at an inactive object without visiting its children, since they are inactive
            // in the hierarchy too.
            if (!obj.IsAlive || !obj.ActiveInHierarchy)
            {
                return;
            }

            all.AddRange(obj.Components.OfType<Renderer>().Where(r => r.IsAlive && r.Enabled));
            foreach (var child in obj.Transform.Children)
            {
                Walk(child.SceneObject);
            }
        }

        foreach (var root in world.Roots)
        {
            Walk(root);
        }

        // The three keys in falling weight are layer rank, order within the layer and creation.
        // The last one settles ties, so the order of the tree walk has no influence on the result.
        return [.. all.OrderBy(r => project.SortingLayerOrder(r.SortingLayer)).ThenBy(r => r.SortingOrder).ThenBy(r => r.CreationOrder)];
    }

    /// <summary>
    /// The sprite is mirrored when exactly one of the two, a negative x scale or FlipX, applies.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(-1f, false, true)]
    [InlineData(1f, true, true)]
    [InlineData(-1f, true, false)]   // both: they cancel
    public void NegativeScaleAndFlipXMirrorTheSprite(float scaleX, bool flipX, bool expectedFlip)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var hero = world.CreateObject("Hero");
        hero.Transform.Position = new Vector3(2, 1, 0);
        hero.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        var r = hero.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("hero/idle", 16, 24, new Vector2(4, 24));
        r.FlipX = flipX;
        var list = new DrawList();

        SceneRenderer.BuildWorld(world, camera, list);

        var command = Assert.Single(list.Commands);
        Assert.Equal(expectedFlip, command.FlipX);
        // The pivot sits on the object's position: 2 units right, 1 up from the centre at 16 px a unit. The
        // headless 1280x720 window fills a 640x360 picture at twice the 480x270 reference.
        Assert.Equal(new Vector2(320 + 32, 180 - 16), command.Position);
        // The size stays positive even at scale -1; the mirroring is carried by FlipX and the
        // origin.
        Assert.Equal(new Vector2(16, 24), command.Size);
        // Mirrored, the pivot 4 px from the left edge is 4 px from the right one.
        Assert.Equal(expectedFlip ? 12f : 4f, command.Origin.X);
    }

    /// <summary>
    /// Whole factors round down: 1000 / 480 is 2.08, so the picture is 960x540 with margins of 20
    /// and 230. A 300x300 window has no whole factor, so 300 / 480 = 0.625 applies and the height
    /// 168.75 becomes 169.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ViewportScaling.WholeFactor, 160, 90, 960, 540)]
    [InlineData(1920, 1080, ViewportScaling.WholeFactor, 0, 0, 1920, 1080)]
    [InlineData(1280, 720, ViewportScaling.Fit, 0, 0, 1280, 720)]
    [InlineData(1000, 1000, ViewportScaling.WholeFactor, 20, 230, 960, 540)]
    [InlineData(300, 300, ViewportScaling.WholeFactor, 0, 65, 300, 169)]   // smaller than the picture: fit
    public void PictureIsScaledAndLetterboxed(int w, int h, ViewportScaling scaling, int x, int y, int vw, int vh)
    {
        var v = Viewport.Place(w, h, 480, 270, scaling);
        Assert.Equal((x, y, vw, vh), (v.X, v.Y, v.Width, v.Height));
        // The middle of the placed rectangle must map to the middle of the 480x270 picture; the
        // half-pixel tolerance allows for rounded sizes such as 169.
        var centre = v.WindowToPicture(new Vector2(x + (vw / 2f), y + (vh / 2f)));
        Assert.True(Vector2.Distance(new Vector2(240, 135), centre) < 0.5f, $"centre maps to {centre}");
    }
}

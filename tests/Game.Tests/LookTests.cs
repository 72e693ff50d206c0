/*
 * Draws small scenes in a real window, reads the screenshots back as PNGs and measures pixels in
 * them. Each test builds a Scene, adds lights and boxes, aims the camera and calls Shot; Pixel
 * then turns world points into image positions for the measuring helpers. Several tests take a
 * second picture with one thing changed, which shows that the measure reacts to the effect under
 * test. GraphicsSettings is static and shared between the tests, so a test that depends on one of
 * its values sets it before its picture.
 */
using System.Numerics;
using Platform;
using Platform.Desktop;
using Platform.Input;
using Platform.Rendering;
using Platform.UI;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// What the picture looks like, checked by region on small scenes drawn in a window inside the test process and
/// stepped on simulated time: shadows, seamless walls, the horizon, the crosshair and UI text that grows with the
/// window.
/// </summary>
public sealed class LookTests(ITestOutputHelper log)
{
    /// <summary>
    /// Owns a world and the window attached to its runtime. The camera must be aimed with Look
    /// before Shot or Pixel gives a useful answer.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly DesktopWindow Window;
        public readonly Camera Camera;

        public Scene(int w = 960, int h = 540)
        {
            // VSync is off so that the stepped frames need not wait for the display.
            Window = DesktopWindow.Open(new WindowSettings { Width = w, Height = h, VSync = false });
            Window.Attach(World.Runtime);
            var cam = World.Object("Camera");
            Camera = cam.AddComponent<Camera>();
            Camera.background = new Platform.Color(0.55f, 0.7f, 0.85f);
        }

        /// <summary>
        /// Pitch is the angle below the horizontal: 90 would shine straight down, and 75 is tipped
        /// 15 degrees from that.
        /// </summary>
        public void Sun(float pitch, float yaw, float intensity = 0.9f)
        {
            var o = World.Object("Sun");
            o.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
            var l = o.AddComponent<Light>();
            l.intensity = intensity;
        }

        /// <summary>
        /// The shared cube is scaled by size around its centre, so a face lies half a size away: a
        /// floor centred at y = -0.05 and 0.1 thick has its top at y = 0.
        /// </summary>
        public MeshRenderer Box(string name, Vector3 centre, Vector3 size, Material mat)
        {
            var o = World.Object(name, centre);
            o.Transform.LocalScale = size;
            o.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = mat;
            return r;
        }

        public void Look(Vector3 from, Vector3 at)
        {
            Camera.Transform.Position = from;
            var d = Vector3.Normalize(at - from);
            // Yaw 0 looks along +z and a positive pitch looks down, hence the minus before Asin.
            // From (0, 2.2, -3.2) to (0, 0, 0.3) the direction is (0, -0.53, 0.85), giving yaw 0
            // and pitch about 32 degrees. The two points must differ, or normalising yields NaN.
            float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, pitch = -MathF.Asin(d.Y) * 180f / MathF.PI;
            Camera.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        }

        public Png Shot(string name, ITestOutputHelper log)
        {
            // Lets the world run ahead first, so that objects and settings changed since the last
            // picture have taken effect before the captured frame.
            World.Tick(3);
            var path = Path.Combine(Path.GetTempPath(), "refurb-look-tests", $"{name}.png");
            // This only queues the request. The Tick that follows draws the frame and writes the
            // file, so reading the path before it would miss this picture.
            Window.Renderer.RequestScreenshot(path);
            World.Tick();
            log.WriteLine($"screenshot: {path}");
            return Png.Read(path);
        }

        /// <summary>Image pixel (top-left origin) of a world point.</summary>
        public (int X, int Y) Pixel(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            // Screen y counts up from the bottom while image rows count down from the top, so y is
            // subtracted from the screen height. The result is not clamped and can lie outside the
            // picture for a point out of view.
            return ((int)MathF.Round(s.X), (int)MathF.Round(Camera.ScreenSize.Y - s.Y));
        }

        public void Dispose()
        {
            // The window goes first, because it is attached to the runtime that the world owns.
            Window.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// Averages the three channels over a square of (2r + 1) pixels a side, 7 x 7 = 49 by default,
    /// so that one odd pixel or an edge cannot decide a test. The result runs from 0 to 255.
    /// </summary>
    private static float Brightness(Png img, int x, int y, int r = 3)
    {
        float sum = 0; int n = 0;
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                // Clamping repeats the border pixels when the square reaches past the edge, so the
                // count stays the same for points near it.
                var (R, G, B) = img[Math.Clamp(x + dx, 0, img.Width - 1), Math.Clamp(y + dy, 0, img.Height - 1)];
                sum += R + G + B; n++;
            }
        return sum / (3f * n);
    }

    [WindowFact]
    public void A_table_throws_a_shadow_darker_than_the_lit_floor_beside_it_and_none_with_shadows_off()
    {
        using var s = new Scene();
        var white = new Material("Floor") { Color = new Platform.Color(0.9f, 0.9f, 0.9f) };
        var wood = new Material("Wood") { Color = new Platform.Color(0.6f, 0.4f, 0.25f) };
        s.Sun(pitch: 75, yaw: 0);
        s.Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10), white);
        var table = new List<MeshRenderer> { s.Box("Top", new Vector3(0, 0.75f, 0), new Vector3(1.4f, 0.05f, 1f), wood) };
        foreach (var (x, z) in new[] { (-0.6f, -0.4f), (0.6f, -0.4f), (-0.6f, 0.4f), (0.6f, 0.4f) })
            table.Add(s.Box("Leg", new Vector3(x, 0.37f, z), new Vector3(0.05f, 0.74f, 0.05f), wood));
        // The camera sees the floor below the table top: the line of sight to the point at z =
        // 0.35 passes table height at about z = -0.86, in front of the top's edge at z = -0.5.
        s.Look(new Vector3(0, 2.2f, -3.2f), new Vector3(0, 0, 0.3f));
        // The sun comes from the camera's side (tipped 15 degrees towards +z): the shadow falls a little behind the table.
        var under = new Vector3(0, 0, 0.35f);
        // Lies 2.2 to the side, well clear of the top, which reaches only 0.7 from its centre, and
        // at the same depth as the shaded point. The table is later moved by the same 2.2, so this
        // becomes the point under it.
        var beside = new Vector3(2.2f, 0, 0.35f);

        // Set explicitly because the setting is static and may have been changed by another test.
        GraphicsSettings.Shadows = true;
        var lit = s.Shot("table-shadow", log);
        var (ux, uy) = s.Pixel(under);
        var (bx, by) = s.Pixel(beside);
        float shade = Brightness(lit, ux, uy), floor = Brightness(lit, bx, by);
        log.WriteLine($"under the table {shade:0} at ({ux}, {uy}), beside it {floor:0} at ({bx}, {by})");
        Assert.True(shade < floor * 0.7f, $"no shadow under the table ({shade:0} under, {floor:0} beside)");
        // Read after the last frame of Shot: the frames before it had already drawn the map, and
        // the scene stood still in between.
        Assert.True(s.Window.Renderer.ShadowMapReused, "nothing moved, yet the shadow map was drawn again");

        // Moved, the table takes its shadow along: the kept map must not show the old place.
        foreach (var r in table) r.Transform.Position += new Vector3(2.2f, 0, 0);
        var moved = s.Shot("table-moved", log);
        // The camera has not moved, so the pixel positions found earlier still hold and only the
        // roles swap: the old lit spot must now be the dark one.
        float oldSpot = Brightness(moved, ux, uy), newSpot = Brightness(moved, bx, by);
        Assert.True(newSpot < oldSpot * 0.7f, $"the shadow did not follow the table ({newSpot:0} at its new place, {oldSpot:0} at the old)");

        GraphicsSettings.Shadows = false;
        var flat = s.Shot("table-no-shadow", log);
        // The control for the first check: without shadows the same two pixels must agree within
        // 10 percent, so the 0.7 ratio measured the shadow and not distance or material.
        float shadeOff = Brightness(flat, ux, uy), floorOff = Brightness(flat, bx, by);
        Assert.True(shadeOff > floorOff * 0.9f, $"the floor under the table is dark without shadows ({shadeOff:0} vs {floorOff:0}): the test does not see the shadow");
    }

    /// <summary>Mean colour difference between the pixels two columns either side of x, over rows y0..y1.</summary>
    private static float ColumnStep(Png img, int x, int y0, int y1)
    {
        float sum = 0;
        for (int y = y0; y < y1; y++)
        {
            // Comparing columns four pixels apart steps over the blended pixels right at a
            // junction. The caller must keep x at least two columns inside the picture and y1
            // above y0, as the mean divides by their difference.
            var a = img[x - 2, y]; var b = img[x + 2, y];
            sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        }
        return sum / (y1 - y0);
    }

    /// <summary>Smooth diagonal bands that tile: any jump in position or scale between two pieces breaks them.</summary>
    private static Texture Bands()
    {
        var t = new Texture(64, 64, "bands");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The sine depends on x + y and repeats every 64, the texture's size, so opposite
                // edges match. For example, x + y = 16 gives v = 1 and red 0.95, while 48 gives v
                // = 0 and red 0.25.
                float v = 0.5f + 0.5f * MathF.Sin((x + y) / 64f * MathF.Tau);
                t.SetPixel(x, y, new Platform.Color(0.25f + 0.7f * v, 0.2f + 0.5f * v, 0.35f));
            }
        return t;
    }

    [WindowFact]
    public void Two_wall_pieces_side_by_side_show_no_seam_with_world_mapped_texture_and_one_without()
    {
        using var s = new Scene();
        s.Sun(pitch: 40, yaw: 20); // lights the walls' -z faces, which the camera sees
        // Pieces of unequal width meet at x = 0.3.
        var bands = Bands();
        var mapped = new Material("Wall") { Texture = bands, TextureScale = new Vector2(0.5f, 0.5f), WorldUv = true };
        // The left piece spans x from -2.4 to 0.3 and the right one from 0.3 to 1.7, so they touch
        // without a gap or overlap.
        var left = s.Box("Left", new Vector3(-1.05f, 1.25f, 0), new Vector3(2.7f, 2.5f, 0.1f), mapped);
        var right = s.Box("Right", new Vector3(1.0f, 1.25f, 0), new Vector3(1.4f, 2.5f, 0.1f), mapped);
        s.Look(new Vector3(0.3f, 1.25f, -2.2f), new Vector3(0.3f, 1.25f, 0));
        GraphicsSettings.AntiAliasing = false;

        var img = s.Shot("wall-world-uv", log);
        // The walls are 0.1 thick around z = 0, so z = -0.05 is the face the camera sees.
        // Measuring at z = 0 would shift the projected points.
        var (jx, _) = s.Pixel(new Vector3(0.3f, 1.25f, -0.05f));
        var (_, top) = s.Pixel(new Vector3(0.3f, 2.1f, -0.05f));
        var (_, bottom) = s.Pixel(new Vector3(0.3f, 0.4f, -0.05f));
        float Typical(Png p)
        {
            // Takes twelve columns 20 pixels apart, from jx - 110 to jx + 110. None falls on the
            // junction; the nearest are 10 pixels away. The median keeps one steep part of the
            // bands from setting the typical step.
            var steps = Enumerable.Range(1, 12).Select(i => ColumnStep(p, jx - 130 + i * 20, top, bottom)).Order().ToArray();
            return steps[steps.Length / 2];
        }
        float seam = ColumnStep(img, jx, top, bottom), typical = Typical(img);
        log.WriteLine($"world mapped: junction step {seam:0.0}, typical {typical:0.0}");
        // The bands themselves change colour across four pixels, so the junction is compared with
        // that normal step. The added 4 leaves room for noise where the typical step is close to
        // zero.
        Assert.True(seam < typical * 1.5f + 4f, $"a seam where the pieces meet ({seam:0.0} against {typical:0.0} elsewhere)");

        // The same pieces mapped by their own uvs, one and a half repeats each, break the bands at the junction: the
        // measure sees that seam.
        var own = new Material("Wall by uvs") { Texture = bands, TextureScale = new Vector2(1.5f, 1.5f) };
        // One repeat now covers 2.7 / 1.5 = 1.8 on the left piece but 1.4 / 1.5, about 0.93, on
        // the right, so the bands change scale where they meet.
        left.SharedMaterial = own;
        right.SharedMaterial = own;
        var broken = s.Shot("wall-mesh-uv", log);
        float seamOwn = ColumnStep(broken, jx, top, bottom), typicalOwn = Typical(broken);
        log.WriteLine($"own uvs: junction step {seamOwn:0.0}, typical {typicalOwn:0.0}");
        Assert.True(seamOwn > typicalOwn * 1.5f + 4f, $"the measure cannot tell a seam ({seamOwn:0.0} at the junction, {typicalOwn:0.0} elsewhere)");
    }

    [WindowFact]
    public void The_horizon_band_blends_ground_into_sky_without_the_grounds_edge()
    {
        using var s = new Scene();
        s.Sun(pitch: 45, yaw: 30);
        var data = new TerrainData(9, new Vector3(60, 2, 60));
        data.SetLayers([new TerrainLayer { Texture = ProceduralTextures.Get("grass"), TileSize = new Vector2(3, 3) }]);
        // The terrain starts at its corner, so an offset of -30 puts the camera in the middle of
        // its 60 x 60 area.
        var t = s.World.Object("Ground", new Vector3(-30, 0, -30));
        t.AddComponent<Terrain>().terrainData = data;
        s.Camera.farClip = 500;
        s.Look(new Vector3(0, 1.7f, 0), new Vector3(0, 1.7f, 10));

        var img = s.Shot("horizon", log);
        // A point at the camera's own height projects onto the horizon row. It is 400 away, within
        // the far clip distance of 500.
        int horizon = s.Pixel(new Vector3(0, 1.7f, 400)).Y;
        // Ground below, sky above.
        var sky = img[img.Width / 2, 20];
        var ground = img[img.Width / 2, img.Height - 20];
        Assert.True(sky.B > sky.G && sky.B > sky.R, $"no sky at the top ({sky})");
        Assert.True(ground.G > ground.B && ground.G > ground.R, $"no grass at the bottom ({ground})");
        // Across the band around the horizon, no row-to-row jump: the terrain's far edge (30 m away) is hidden.
        int worst = 0, worstRow = 0;
        for (int y = horizon - 40; y < horizon + 40; y++)
        {
            for (int x = 10; x < img.Width - 10; x += 7)
            {
                // Compares each sampled pixel with the one below it and keeps the largest
                // difference and its row, since an average over the row could hide a short hard
                // edge.
                var a = img[x, y]; var b = img[x, y + 1];
                int d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                if (d > worst) { worst = d; worstRow = y; }
            }
        }
        log.WriteLine($"horizon row {horizon}, largest step {worst} at row {worstRow}");
        Assert.True(worst < 60, $"a hard edge in the horizon band (step {worst} at row {worstRow}, horizon at {horizon})");
    }

    [WindowFact]
    public void The_crosshair_is_at_the_centre_while_the_cursor_is_locked()
    {
        using var s = new Scene();
        s.Sun(pitch: 45, yaw: 30);
        var grey = new Material("Wall") { Color = new Platform.Color(0.45f, 0.45f, 0.45f) };
        s.Box("Wall", new Vector3(0, 1, 3), new Vector3(8, 4, 0.1f), grey);
        s.Look(new Vector3(0, 1, 0), new Vector3(0, 1, 3));
        // Both pictures show the same still scene and differ only in the cursor lock, so a changed
        // pixel comes from the crosshair.
        var free = s.Shot("no-crosshair", log);
        s.World.Runtime.Input.CursorLock = CursorLock.Locked;
        var aimed = s.Shot("crosshair", log);
        s.World.Runtime.Input.CursorLock = CursorLock.None;

        int cx = free.Width / 2, cy = free.Height / 2, changedNear = 0, changedFar = 0;
        for (int y = 0; y < free.Height; y++)
            for (int x = 0; x < free.Width; x++)
            {
                var a = free[x, y]; var b = aimed[x, y];
                // Differences under 60, summed over the three channels, count as unchanged, so
                // slight drawing noise is not taken for the crosshair.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 60) continue;
                // The near area is a square of 25 x 25 pixels around the centre. Everything
                // outside it must stay as it was.
                if (Math.Abs(x - cx) <= 12 && Math.Abs(y - cy) <= 12) changedNear++;
                else changedFar++;
            }
        Assert.True(changedNear > 20, $"no crosshair at the centre ({changedNear} pixels changed there)");
        Assert.True(changedFar == 0, $"{changedFar} pixels away from the centre changed with the crosshair");
        // Its arms are light on the grey wall: left, right, above and below the centre.
        foreach (var (x, y) in new[] { (cx - 4, cy), (cx + 3, cy), (cx, cy - 4), (cx, cy + 3) })
            Assert.True(aimed[x, y].R > 200, $"no light crosshair arm at ({x}, {y})");
    }

    [WindowFact]
    public void Stains_on_a_wall_are_drawn_and_merged_into_one_draw_per_image()
    {
        using var s = new Scene();
        s.Sun(pitch: 40, yaw: 20);
        var wall = new Material("Wall") { Color = new Platform.Color(0.9f, 0.9f, 0.88f) };
        s.Box("Wall", new Vector3(0, 1.25f, 0.05f), new Vector3(4, 2.5f, 0.1f), wall);
        s.Look(new Vector3(0, 1.25f, -2.5f), new Vector3(0, 1.25f, 0));
        var clean = s.Shot("wall-clean", log);
        // Kept as the baseline before any patch exists; the counter is read again after the second
        // picture.
        int drawsClean = s.Window.Renderer.DrawCalls;

        // Twenty grime patches 3 mm off the wall, facing the room (their -z side), none with an image: one draw.
        for (int i = 0; i < 20; i++)
        {
            // Lays the patches out in five columns and four rows: i = 7 is column 2, row 1, at x =
            // 0 and y = 0.95. The wall's front face is at z = 0, so -0.003 keeps the patches just
            // in front of it.
            var o = s.World.Object($"Grime {i}", new Vector3(-1.5f + (i % 5) * 0.75f, 0.5f + (i / 5) * 0.45f, -0.003f));
            var q = o.AddComponent<SpriteQuad>();
            q.size = new Vector2(0.35f, 0.3f);
            q.color = new Platform.Color(0.25f, 0.2f, 0.1f, 0.8f);
        }
        var dirty = s.Shot("wall-grime", log);
        // Twenty separate draws would raise the count by 20, so a rise of exactly one proves the
        // merging. The brightness check below proves that the merged draw is also visible.
        Assert.Equal(drawsClean + 1, s.Window.Renderer.DrawCalls);
        var (x, y) = s.Pixel(new Vector3(-1.5f, 0.5f, -0.003f));
        float before = Brightness(clean, x, y), after = Brightness(dirty, x, y);
        Assert.True(after < before * 0.75f, $"no grime drawn at ({x}, {y}): {before:0} clean, {after:0} with the decal");
    }

    [WindowFact]
    public void A_room_behind_a_shut_door_is_not_drawn_until_the_door_opens()
    {
        using var s = new Scene();
        s.Sun(pitch: 50, yaw: 20);
        var plaster = new Material("Plaster") { Color = new Platform.Color(0.85f, 0.82f, 0.78f) };
        var red = new Material("Sofa") { Color = new Platform.Color(0.8f, 0.1f, 0.1f) };
        // The hall covers z from 0 to 4 and the lounge from 4 to 8, so they meet at the wall. The
        // camera at z = 0.5 is in the hall.
        var a = s.World.Add<Room>("Hall", new Vector3(0, 1.5f, 2)); a.size = new Vector3(4, 3, 4);
        var b = s.World.Add<Room>("Lounge", new Vector3(0, 1.5f, 6)); b.size = new Vector3(4, 3, 4);
        // The wall between them, with a doorway 1 m wide at x = 0.
        s.Box("Wall left", new Vector3(-1.25f, 1.5f, 4), new Vector3(1.5f, 3, 0.1f), plaster);
        s.Box("Wall right", new Vector3(1.25f, 1.5f, 4), new Vector3(1.5f, 3, 0.1f), plaster);
        s.Box("Wall top", new Vector3(0, 2.6f, 4), new Vector3(1f, 0.8f, 0.1f), plaster);
        var door = s.World.Add<Portal>("Doorway", new Vector3(0, 1.1f, 4));
        door.size = new Vector2(1, 2.2f);
        // The portal links the two rooms, and its open flag decides whether the lounge can be seen
        // from the hall.
        door.roomA = a; door.roomB = b;
        s.Box("Sofa", new Vector3(0, 0.4f, 6.5f), new Vector3(1.6f, 0.8f, 0.8f), red);
        s.Look(new Vector3(0, 1.6f, 0.5f), new Vector3(0, 1.2f, 6.5f));

        door.open = false;
        s.Shot("door-shut", log);
        // The sofa is the one object wholly inside the lounge, as the wall pieces straddle z = 4
        // and reach into both rooms. The count is read after Shot because it describes a drawn
        // frame.
        Assert.Equal(1, s.Window.Renderer.RoomCulled);
        door.open = true;
        var open = s.Shot("door-open", log);
        Assert.Equal(0, s.Window.Renderer.RoomCulled);
        // The sofa is 0.8 deep around z = 6.5, so z = 6.1 is its front face, and y = 0.5 is within
        // its height of 0.8.
        var (x, y) = s.Pixel(new Vector3(0, 0.5f, 6.1f));
        var (r, g, bl) = open[x, y];
        Assert.True(r > g + 60 && r > bl + 60, $"the sofa is not seen through the open doorway ({r}, {g}, {bl}) at ({x}, {y})");
    }

    /// <summary>Height in pixels of the rows holding dark text pixels inside a box.</summary>
    private static int InkHeight(Png img, int x0, int y0, int x1, int y1)
    {
        // The value -1 marks that no dark row has been found yet, which gives a height of 0 at the
        // end. Dark rows from 5 to 9 give 9 - 5 + 1 = 5.
        int first = -1, last = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = img[x, y];
                // One dark pixel is enough for a row, so the scan leaves it at once. Rows without
                // ink between the first and last still count towards the height.
                if (r + g + b < 200) { if (first < 0) first = y; last = y; break; }
            }
        return first < 0 ? 0 : last - first + 1;
    }

    [WindowFact]
    public void Ui_text_height_follows_the_window_height()
    {
        var heights = new List<(int H, int Ink)>();
        foreach (var (w, h) in new[] { (800, 450), (1920, 1080) })
        {
            using var s = new Scene(w, h);
            var canvas = s.World.Object("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel");
            panel.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            panel.AddComponent<UiRect>().Stretch();
            // A white panel over the whole canvas leaves the black text as the only dark thing, so
            // InkHeight can scan the entire picture.
            panel.AddComponent<UiPanel>().color = Platform.Color.White;
            var label = new SceneObject("Label");
            label.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            label.AddComponent<UiRect>().Pin(new Vector2(0.5f, 0.5f), new Vector2(600, 120));
            var text = label.AddComponent<UiText>();
            text.text = "Hxg Paused";
            text.fontSize = 40;
            text.color = Platform.Color.Black;
            var img = s.Shot($"ui-text-{w}x{h}", log);
            int ink = InkHeight(img, 0, 0, img.Width, img.Height);
            log.WriteLine($"{w}x{h}: text {ink} px high");
            heights.Add((h, ink));
        }
        // Comes before the ratio, because a height of 0 in the first picture would make the
        // division meaningless.
        Assert.All(heights, p => Assert.True(p.Ink > 0, $"no text drawn at height {p.H}"));
        // The expected ratio is 1080 / 450 = 2.4. The 12 percent tolerance accepts about 2.11 to
        // 2.69, which absorbs rounding to whole pixels, while text of a fixed size would give 1
        // and fail.
        float ratio = heights[1].Ink / (float)heights[0].Ink, expected = 1080f / 450f;
        Assert.True(Math.Abs(ratio - expected) < expected * 0.12f, $"text height ratio {ratio:0.00}, the window height ratio is {expected:0.00} ({heights[0].Ink} px and {heights[1].Ink} px)");
    }
}

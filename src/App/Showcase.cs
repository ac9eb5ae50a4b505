/*
 * Builds a demonstration scene in one pass and supplies the small components that keep it moving.
 * Build generates a height grid first, because the terrain meshes, props, village and effects all
 * take their ground heights from that one array. It then lays the objects out around the centre of
 * the grid and adds the interface last, since a button there needs the blur component already on
 * the camera. After Build returns, motion comes from Orbit, Spin, GaugePulse and WaterScroll,
 * which advance by frame time, and from the listeners attached to the slider and buttons.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.App;

/// <summary>
/// A scene that exercises the engine's presentation: terrain, lit meshes, a scrolling water plane, particles,
/// a merged village, a flying rotorcraft, and (once the interface exists) text, a gauge, a slider and a button.
/// Opens until the game's own scenes are registered.
/// </summary>
public static class Showcase
{
    public const string SceneName = "Showcase";
    public const int Props = 300;
    /// <summary>
    /// Points, not cells: 129 points bound 128 cells, which at 4 units each make a terrain 512
    /// units wide. The cell count divides evenly by the 32 passed to TerrainChunks, so keep it a
    /// multiple of that when resizing.
    /// </summary>
    public const int GridPoints = 129;
    public const float Cell = 4f;
    /// <summary>
    /// The water plane, the sand band in TerrainColour, the lowest ground for props and the minimum
    /// height of the sparks all depend on this value, so changing it moves them together.
    /// </summary>
    public const float WaterLevel = 6f;

    public static void Build(World world)
    {
        // The scope is held by the using declaration until Build returns, so it also covers every
        // helper called below.
        using var _ = world.Defer();
        var g = world.Graphics;
        g.fog = true;
        g.fogColor = new Color(0.72f, 0.80f, 0.88f);
        g.fogStartDistance = 180;
        g.fogEndDistance = 520;
        g.ambientLight = new Color(0.38f, 0.42f, 0.50f);

        var sun = world.CreateObject("Sun");
        sun.transform.eulerAngles = new Vector3(48, -35, 0);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.84f);
        light.intensity = 1.05f;

        // Heights takes the first two draws from world.Random and PlaceProps continues with the
        // same generator. Adding a draw between them, or swapping the calls, changes the prop
        // layout for a given seed.
        var heights = Heights(world.Random);
        var size = (GridPoints - 1) * Cell;
        var centre = new Vector3(size / 2, 0, size / 2);

        var camGo = world.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55;
        cam.farClipPlane = 900;
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.90f);
        // Starts switched off, and must be on the camera before Interface runs, because the Blur
        // button fetches it from there and toggles it.
        camGo.AddComponent<CameraBlur>().enabled = false;
        var orbit = camGo.AddComponent<Orbit>();
        // Orbit adds its height to the centre's, so the camera flies at y = 10 + 95 = 105 and
        // looks down at a point 10 above the base plane. At 4 degrees per second a lap takes 90
        // seconds.
        orbit.centre = centre + new Vector3(0, 10, 0);
        orbit.radius = 210;
        orbit.height = 95;
        orbit.degreesPerSecond = 4;

        // Terrain in chunks so culling can skip what is off screen.
        var terrain = world.CreateObject("Terrain");
        terrain.tag = "Terrain";
        var ground = new Material("Ground");
        // Distant chunks draw at half resolution; skirts hide the seams between the two.
        var fine = MeshBuilder.TerrainChunks(heights, Cell, 32, TerrainColour, 1, 3f);
        // Uses the same grid and chunk size as the fine set, with step 2 instead of 1. The loop
        // below pairs the two lists by index, so both calls must keep the same chunk size to yield
        // matching chunks.
        var coarse = MeshBuilder.TerrainChunks(heights, Cell, 32, TerrainColour, 2, 3f);
        for (var i = 0; i < fine.Count; i++)
        {
            var c = world.CreateObject("Terrain", terrain.transform);
            c.AddComponent<MeshFilter>().sharedMesh = fine[i];
            var r = c.AddComponent<MeshRenderer>();
            r.sharedMaterial = ground;
            r.lowDetailMesh = coarse[i];
            r.lowDetailDistance = 150;
        }

        // Water: two scrolling textures in one transparent material.
        var water = world.CreateObject("Water");
        water.tag = "Water";
        water.transform.position = new Vector3(centre.X, WaterLevel, centre.Z);
        // The plane is 1.6 times the terrain width, 819.2 against 512, so water carries on past
        // the edge of the land. The vertex alpha of 0.75 lets the lake bed show through.
        water.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(size * 1.6f, size * 1.6f, 8, 8, 24f, new Color(0.18f, 0.46f, 0.72f, 0.75f));
        var waterMat = new Material("Water") { blendMode = BlendMode.Transparent };
        // Mid 0.90 with amplitude 0.10 keeps this texture between 0.8 and 1.0, so it only darkens
        // the plane's blue a little.
        waterMat.mainTexture = WaveTexture(64, 3, 0.90f, 0.10f, "waves");
        // Detail textures multiply by twice their value: mid-grey leaves the colour as it is.
        waterMat.SetTexture(Material.DetailTex, WaveTexture(64, 5, 0.50f, 0.08f, "ripples"));
        waterMat.SetTextureScale(Material.DetailTex, new Vector2(1.7f, 1.7f));
        water.AddComponent<MeshRenderer>().sharedMaterial = waterMat;
        // Added after the renderer has its material, because WaterScroll looks the material up
        // once in Awake and does nothing if it finds none.
        water.AddComponent<WaterScroll>().rate = new Vector2(0.015f, 0.006f);

        PlaceProps(world, heights, world.Random);
        Village(world, heights, centre + new Vector3(-60, 0, 40));
        Rotorcraft(world, centre + new Vector3(30, 55, -20));
        Effects(world, heights, centre);
        Interface(world, camGo);
    }

    // ---- interface ---------------------------------------------------------------------------------

    static readonly string[] QualityLabels = ["Quality: Low", "Quality: Medium", "Quality: High"];

    /// <summary>
    /// Needs a camera that already carries CameraBlur. Widgets are laid out for a 1280 by 720
    /// reference size, and the listeners capture the audio, graphics and blur objects, so they act
    /// on this world for as long as the widgets live.
    /// </summary>
    static void Interface(World world, GameObject camera)
    {
        var canvas = UiBuilder.Canvas(world, "Showcase UI", 0, new Vector2(1280, 720), withEventSystem: true);
        var root = canvas.transform;
        var panel = new Color(0.08f, 0.10f, 0.14f, 0.72f);
        var accent = new Color(0.98f, 0.74f, 0.22f);

        var top = UiBuilder.Image(root, "Title Panel", new Vector2(0, 1), new Vector2(16, -16), new Vector2(560, 96), panel);
        UiBuilder.Text(top.transform, "Title", new Vector2(0, 1), new Vector2(20, -8), new Vector2(520, 48), "Rotor Strike", 40, TextAnchor.UpperLeft, Color.white);
        UiBuilder.Text(top.transform, "Subtitle", new Vector2(0, 1), new Vector2(22, -56), new Vector2(520, 28),
            "Engine showcase: terrain, lit meshes, water, particles, sound", 18, TextAnchor.UpperLeft, new Color(0.80f, 0.86f, 0.95f));

        // Gauges: a radial dial and a bar, filling and draining.
        var dial = UiBuilder.Image(root, "Dial Back", new Vector2(0, 0), new Vector2(24, 24), new Vector2(120, 120), panel);
        var ring = UiBuilder.Gauge(dial.transform, "Dial", new Vector2(0.5f), Vector2.Zero, new Vector2(104, 104), accent, FillMethod.Radial360, (int)Origin360.Top);
        // The gauge is a square image. The ring sprite, whose hole reaches 72% of the radius,
        // turns its radial fill into an arc around the label.
        ring.sprite = new Sprite(RingTexture(128, 0.72f));
        UiBuilder.Text(dial.transform, "Dial Label", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 30), "ROTOR", 18, TextAnchor.MiddleCenter, Color.white);
        var barBack = UiBuilder.Image(root, "Bar Back", new Vector2(0, 0), new Vector2(160, 24), new Vector2(300, 36), panel);
        // 292 by 28 inside a 300 by 36 backing leaves a 4 unit border on all sides when full,
        // which is why the bar starts 4 units from the left.
        var bar = UiBuilder.Gauge(barBack.transform, "Bar", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(292, 28), new Color(0.35f, 0.85f, 0.45f), FillMethod.Horizontal);
        UiBuilder.Text(barBack.transform, "Bar Label", new Vector2(0.5f), Vector2.Zero, new Vector2(290, 30), "FUEL", 18, TextAnchor.MiddleCenter, Color.white);
        var pulse = canvas.gameObject.AddComponent<GaugePulse>();
        pulse.dial = ring;
        pulse.bar = bar;

        // Master volume on a slider, and buttons.
        var side = UiBuilder.Image(root, "Controls", new Vector2(1, 0), new Vector2(-16, 16), new Vector2(320, 236), panel);
        UiBuilder.Text(side.transform, "Volume Label", new Vector2(0, 1), new Vector2(20, -12), new Vector2(280, 28), "Master volume", 20, TextAnchor.UpperLeft, Color.white);
        var slider = UiBuilder.Slider(side.transform, "Volume", new Vector2(0, 1), new Vector2(20, -50), new Vector2(280, 18),
            new Color(0.25f, 0.28f, 0.34f), accent, Color.white);
        // The slider takes the current volume before the listener is attached, so this first
        // assignment doesn't write back to the audio settings.
        slider.value = world.Audio.masterVolume;
        var audio = world.Audio;
        slider.onValueChanged.AddListener(v => audio.masterVolume = v);

        var click = Synth.Tone("Chirp", Waveform.Square, 880, 1320, 0.18f, 0.35f);
        var speaker = side.gameObject.AddComponent<AudioSource>();
        speaker.playOnAwake = false;
        var play = UiBuilder.Button(side.transform, "Play Sound", new Vector2(0, 1), new Vector2(20, -90), new Vector2(280, 40), "Play a sound", accent, 20);
        play.onClick.AddListener(() => speaker.PlayOneShot(click));

        var blur = camera.GetComponent<CameraBlur>()!;
        // The two half-width buttons share the row: 20 + 134 ends at 154, a gap of 12 leads to
        // 166, and 166 + 134 = 300 leaves the same 20 margin in the 320 wide panel.
        var blurButton = UiBuilder.Button(side.transform, "Blur", new Vector2(0, 1), new Vector2(20, -138), new Vector2(134, 40), "Blur", Color.white, 20);
        blurButton.onClick.AddListener(() => blur.enabled = !blur.enabled);
        var quality = UiBuilder.Button(side.transform, "Quality", new Vector2(0, 1), new Vector2(166, -138), new Vector2(134, 40), "", Color.white, 16);
        var qualityText = quality.GetComponentInChildren<Text>()!;
        // The button was created with an empty label, filled here from the level in force.
        // QualityLevel must be a valid index into QualityLabels, so a new level needs a new label.
        qualityText.text = QualityLabels[world.Graphics.QualityLevel];
        var graphics = world.Graphics;
        quality.onClick.AddListener(() =>
        {
            // Steps up and wraps: 0, 1, 2, then (2 + 1) % 3 = 0. The level is stored first and
            // read back for the label.
            graphics.QualityLevel = (graphics.QualityLevel + 1) % QualityLabels.Length;
            qualityText.text = QualityLabels[graphics.QualityLevel];
        });
        UiBuilder.Text(side.transform, "Keys", new Vector2(0, 1), new Vector2(20, -192), new Vector2(280, 30),
            "F11 full screen  ·  F12 screenshot", 16, TextAnchor.UpperLeft, new Color(0.75f, 0.80f, 0.88f));
    }

    // ---- terrain --------------------------------------------------------------------------------

    static float[,] Heights(Rng rng)
    {
        // Indexed [z, x], row first. HeightAt and the mesh builder receive this same array, so the
        // order has to stay as it is.
        var h = new float[GridPoints, GridPoints];
        // Random offsets slide the sampling window over the noise, which gives each seed different
        // hills while the formula stays the same.
        var ox = rng.Range(0f, 100f);
        var oz = rng.Range(0f, 100f);
        var mid = (GridPoints - 1) / 2f;
        for (var z = 0; z < GridPoints; z++)
            for (var x = 0; x < GridPoints; x++)
            {
                // Three layers, from broad and tall to fine and low. One noise unit spans about
                // 114, 36 and 13 world units respectively (for the first, 1 / 0.035 points times
                // 4).
                var n = Mathx.PerlinNoise(ox + x * 0.035f, oz + z * 0.035f) * 38f
                      + Mathx.PerlinNoise(ox + x * 0.11f, oz + z * 0.11f) * 9f
                      + Mathx.PerlinNoise(ox + x * 0.3f, oz + z * 0.3f) * 2.5f;
                // Hills rise towards the edges, a valley with a lake in the middle.
                var d = Vector2.Distance(new Vector2(x, z), new Vector2(mid, mid)) / mid;
                // d is 0 at the centre, 1 at the middle of an edge and about 1.41 in a corner.
                // With n = 20 the height is 20 * 0.35 - 6 = 1 at the centre, below the water level
                // of 6, and 20 * 1.35 - 6 + 30 = 51 at the middle of an edge.
                h[z, x] = n * (0.35f + d) - 6f + d * d * 30f;
            }
        return h;
    }

    /// <summary>
    /// Passed to TerrainChunks as the colouring callback for both detail levels, so near and
    /// distant chunks share one palette. It depends only on its arguments and expects a unit
    /// normal.
    /// </summary>
    static Color TerrainColour(float height, Vector3 normal)
    {
        // 0 on flat ground, rising to 1 on a vertical face.
        var steep = 1f - normal.Y;
        Color c;
        // The bands are tested from low to high, so each test relies on the earlier ones having
        // failed: sand below 7.5, grass below 32, rock below 55, then near white. The grass blend
        // divides by 26, the span from water level to 32, and so reaches its second colour just
        // where rock begins.
        if (height < WaterLevel + 1.5f) c = new Color(0.83f, 0.76f, 0.55f);
        else if (height < 32f) c = Color.Lerp(new Color(0.42f, 0.62f, 0.28f), new Color(0.30f, 0.50f, 0.22f), (height - WaterLevel) / 26f);
        else if (height < 55f) c = new Color(0.50f, 0.47f, 0.42f);
        else c = new Color(0.93f, 0.94f, 0.96f);
        // The blend begins at zero when steep is 0.35, a slope of roughly 49 degrees, so no hard
        // line appears at the threshold. Sand is left out, which keeps the shore one colour.
        if (steep > 0.35f && height >= WaterLevel + 1.5f) c = Color.Lerp(c, new Color(0.48f, 0.44f, 0.40f), (steep - 0.35f) * 3f);
        return c;
    }

    /// <summary>
    /// Interpolates between the four grid points around a world position: along x on two
    /// neighbouring rows, then along z between the results. Positions outside the grid take the
    /// height at its border.
    /// </summary>
    static float HeightAt(float[,] h, float x, float z)
    {
        // The upper limit of 127.999 keeps the truncated index at 127 or less, so the reads at ix
        // + 1 and iz + 1 stay within the last point, 128. For example, x = 10 gives gx = 2.5,
        // hence ix = 2 and fx = 0.5.
        var gx = Math.Clamp(x / Cell, 0, GridPoints - 1.001f);
        var gz = Math.Clamp(z / Cell, 0, GridPoints - 1.001f);
        int ix = (int)gx, iz = (int)gz;
        float fx = gx - ix, fz = gz - iz;
        var a = h[iz, ix] + (h[iz, ix + 1] - h[iz, ix]) * fx;
        var b = h[iz + 1, ix] + (h[iz + 1, ix + 1] - h[iz + 1, ix]) * fx;
        return a + (b - a) * fz;
    }

    /// <summary>A white ring with soft edges, for dials.</summary>
    static Texture2D RingTexture(int n, float inner)
    {
        var t = new Texture2D(n, n, "ring") { wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Distance from the middle in units of the radius, measured at pixel centres: 1 is
                // the circle that touches the sides, and corner pixels lie beyond it.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                // One pixel in those units: for n = 128 the radius is 64 pixels and 2 / 128 = 1 /
                // 64.
                var edge = 2f / n;
                // The first factor fades the outer rim and the second the inner one, each over a
                // single pixel. With inner = 0.72 and n = 128, the ring runs from about 46 to 64
                // pixels from the middle.
                var a = Math.Clamp((1f - d) / edge, 0f, 1f) * Math.Clamp((d - inner) / edge, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Every frequency in the pattern, waves included, is a whole number of turns across the
    /// texture, so opposite edges meet and the image tiles without a seam. A fractional count would
    /// break that, and the water both repeats and scrolls it.
    /// </summary>
    static Texture2D WaveTexture(int n, int waves, float mid, float amplitude, string name)
    {
        var t = new Texture2D(n, n, name);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var u = x / (float)n * MathF.Tau;
                var v = y / (float)n * MathF.Tau;
                var s = 0.5f + 0.25f * MathF.Sin(u * waves + MathF.Sin(v * 2) * 1.5f) + 0.25f * MathF.Sin(v * waves + MathF.Cos(u * 3));
                // s lies between 0 and 1, so k stays within amplitude of mid: 0.50 and 0.08 give
                // 0.42 to 0.58.
                var k = mid + amplitude * (s * 2f - 1f);
                // Blue is lifted by 5% for a cooler tint and capped, since k = 1 would otherwise
                // give 1.05.
                t.SetPixel(x, y, new Color(k, k, Math.Min(1f, k * 1.05f), 1));
            }
        t.Apply();
        return t;
    }

    // ---- props -------------------------------------------------------------------------------------

    static void PlaceProps(World world, float[,] h, Rng rng)
    {
        var root = world.CreateObject("Props");
        var size = (GridPoints - 1) * Cell;
        // All props share these few meshes and one material; variety comes from each object's
        // scale and rotation.
        var pine = Tree(new Color(0.20f, 0.45f, 0.22f));
        var birch = Tree(new Color(0.45f, 0.62f, 0.25f));
        var rock = MeshBuilder.Sphere(1f, 7, 5, new Color(0.55f, 0.53f, 0.50f));
        // Distant copies draw simpler shapes: the view over the valley sees most props from far away.
        var pineFar = FarTree(new Color(0.20f, 0.45f, 0.22f));
        var birchFar = FarTree(new Color(0.45f, 0.62f, 0.25f));
        var rockFar = MeshBuilder.Sphere(1f, 5, 3, new Color(0.55f, 0.53f, 0.50f));
        var mat = new Material("Props");
        var placed = 0;
        var guard = 0;
        // Rejected spots don't count as placed, so the guard stops the search after 6,000 tries.
        // On terrain with little suitable ground, fewer than 300 props appear.
        while (placed < Props && guard++ < Props * 20)
        {
            var x = rng.Range(8f, size - 8f);
            var z = rng.Range(8f, size - 8f);
            var y = HeightAt(h, x, z);
            // Keeps props between 8 and 50 in height, clear of the water and the peaks. The test
            // comes before any object is created, so a rejected spot costs just two random draws.
            if (y < WaterLevel + 2f || y > 50f) continue;
            // The kind follows the count of placed props, not the attempts: every fifth is a rock.
            // The birch test below matters only for the rest, so a full set has 60 rocks, 80
            // birches and 160 pines.
            var isRock = placed % 5 == 0;
            var go = world.CreateObject(isRock ? "Rock" : "Tree", root.transform);
            // Sinks the base slightly so that no gap shows on sloping ground; rocks go deeper
            // because they are also tilted.
            go.transform.position = new Vector3(x, y - (isRock ? 0.5f : 0.2f), z);
            go.transform.eulerAngles = new Vector3(isRock ? rng.Range(0f, 30f) : 0, rng.Range(0f, 360f), 0);
            var s = isRock ? rng.Range(1.2f, 3.5f) : rng.Range(0.8f, 1.6f);
            go.transform.localScale = isRock ? new Vector3(s * 1.3f, s * 0.8f, s) : new Vector3(s, s, s);
            var isBirch = placed % 3 == 0;
            go.AddComponent<MeshFilter>().sharedMesh = isRock ? rock : isBirch ? birch : pine;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = mat;
            r.lowDetailMesh = isRock ? rockFar : isBirch ? birchFar : pineFar;
            r.lowDetailDistance = 110;
            placed++;
        }
    }

    /// <summary>
    /// One five-sided cone with no trunk. Its top, 1.2 + 5.8 = 7, matches that of the full tree,
    /// 3.8 + 3.2 = 7, so the height doesn't jump when the detail level switches.
    /// </summary>
    static Mesh FarTree(Color leaves)
    {
        var b = new MeshBuilder();
        b.Frustum(new Vector3(0, 1.2f, 0), 2.1f, 0, 5.8f, 5, leaves);
        return b.ToMesh("Tree (far)");
    }

    static Mesh Tree(Color leaves)
    {
        var b = new MeshBuilder();
        b.Frustum(Vector3.Zero, 0.35f, 0.25f, 2.2f, 6, new Color(0.45f, 0.32f, 0.20f));
        // The crown starts at 1.6, below the trunk's top at 2.2, and the upper cone likewise
        // starts inside this one, so the parts join without gaps.
        b.Frustum(new Vector3(0, 1.6f, 0), 2.2f, 0, 4.2f, 7, leaves);
        b.Frustum(new Vector3(0, 3.8f, 0), 1.6f, 0, 3.2f, 7, leaves * 1.1f);
        return b.ToMesh("Tree");
    }

    /// <summary>Houses merged into one draw per material and area.</summary>
    static void Village(World world, float[,] h, Vector3 at)
    {
        var root = world.CreateObject("Village");
        var wall = new Material("Walls");
        var walls = MeshBuilder.Box(new Vector3(6, 4, 5), new Color(0.92f, 0.88f, 0.80f));
        var roof = new MeshBuilder();
        // The roof's origin lies at eaves level, with the ridge 2.6 above. Its half extents of 3.4
        // and 2.9 overhang the 6 by 5 walls by 0.4 on each side. Two quads form the slopes and two
        // triangles close the gables.
        roof.AddQuad(new Vector3(-3.4f, 0, -2.9f), new Vector3(-3.4f, 2.6f, 0), new Vector3(3.4f, 2.6f, 0), new Vector3(3.4f, 0, -2.9f), new Color(0.70f, 0.25f, 0.18f));
        roof.AddQuad(new Vector3(3.4f, 0, 2.9f), new Vector3(3.4f, 2.6f, 0), new Vector3(-3.4f, 2.6f, 0), new Vector3(-3.4f, 0, 2.9f), new Color(0.62f, 0.22f, 0.16f));
        roof.AddTriangle(new Vector3(-3.4f, 0, 2.9f), new Vector3(-3.4f, 2.6f, 0), new Vector3(-3.4f, 0, -2.9f), new Color(0.85f, 0.80f, 0.72f));
        roof.AddTriangle(new Vector3(3.4f, 0, -2.9f), new Vector3(3.4f, 2.6f, 0), new Vector3(3.4f, 0, 2.9f), new Color(0.85f, 0.80f, 0.72f));
        var roofMesh = roof.ToMesh("Roof");
        for (var i = 0; i < 24; i++)
        {
            // Four rows of six, with odd rows shifted by 5 so that houses don't line up. House 8
            // is column 2 of row 1: x = 2 * 11 + 5 = 27, z = 12.
            var p = at + new Vector3(i % 6 * 11f + (i / 6 % 2) * 5f, 0, i / 6 * 12f);
            p.Y = HeightAt(h, p.X, p.Z);
            var house = world.CreateObject("House", root.transform);
            // The house origin is halfway up the 4 high walls, as the roof's local height of 2
            // shows. Raising it by 1.6 instead of 2 buries 0.4 of the wall, which covers uneven
            // ground.
            house.transform.position = p + new Vector3(0, 1.6f, 0);
            // A repeatable scatter from -10 to 9 degrees that draws nothing from the random
            // generator: house 1 gets 37 % 20 - 10 = 7, house 2 gets 4.
            house.transform.eulerAngles = new Vector3(0, i * 37 % 20 - 10, 0);
            house.AddComponent<MeshFilter>().sharedMesh = walls;
            house.AddComponent<MeshRenderer>().sharedMaterial = wall;
            var top = world.CreateObject("Roof", house.transform);
            top.transform.localPosition = new Vector3(0, 2f, 0);
            top.AddComponent<MeshFilter>().sharedMesh = roofMesh;
            // Roofs reuse the wall material, their colours being in the mesh, so walls and roofs
            // can be merged together.
            top.AddComponent<MeshRenderer>().sharedMaterial = wall;
        }
        // Has to follow the loop, once all 24 houses and their roofs hang under the root.
        StaticBatching.Combine(root);
    }

    static void Rotorcraft(World world, Vector3 at)
    {
        var body = new MeshBuilder();
        body.Box(new Vector3(0, 0, 0), new Vector3(2.6f, 2.4f, 5f), new Color(0.30f, 0.38f, 0.28f));
        body.Box(new Vector3(0, 0.3f, 2.2f), new Vector3(2.2f, 1.6f, 1.4f), new Color(0.55f, 0.75f, 0.85f));
        body.Box(new Vector3(0, 0.4f, -5.2f), new Vector3(0.6f, 0.6f, 6f), new Color(0.30f, 0.38f, 0.28f));
        body.Box(new Vector3(0, 1.3f, -7.8f), new Vector3(0.2f, 2f, 1.2f), new Color(0.25f, 0.32f, 0.24f));
        body.Box(new Vector3(-1.1f, -1.6f, 0), new Vector3(0.2f, 0.2f, 5.5f), new Color(0.2f, 0.2f, 0.2f));
        body.Box(new Vector3(1.1f, -1.6f, 0), new Vector3(0.2f, 0.2f, 5.5f), new Color(0.2f, 0.2f, 0.2f));
        var heli = world.CreateObject("Rotorcraft");
        heli.transform.position = at;
        heli.AddComponent<MeshFilter>().sharedMesh = body.ToMesh("Body");
        heli.AddComponent<MeshRenderer>().sharedMaterial = new Material("Body");
        var fly = heli.AddComponent<Orbit>();
        // Circles its own starting point at the same height. The first update moves it 40 units
        // out onto the circle.
        fly.centre = at;
        fly.radius = 40;
        fly.height = 0;
        // A negative rate reverses the direction of travel, and Orbit turns the nose to match. One
        // lap takes about 26 seconds.
        fly.degreesPerSecond = -14;
        fly.faceAlong = true;
        // As a child of the body, the rotor follows its flight and heading, while Spin changes
        // only the local rotation.
        var rotor = world.CreateObject("Rotor", heli.transform);
        rotor.transform.localPosition = new Vector3(0, 1.5f, 0);
        var blades = new MeshBuilder();
        blades.Box(Vector3.Zero, new Vector3(11f, 0.12f, 0.5f), new Color(0.15f, 0.15f, 0.15f));
        blades.Box(Vector3.Zero, new Vector3(0.5f, 0.12f, 11f), new Color(0.15f, 0.15f, 0.15f));
        rotor.AddComponent<MeshFilter>().sharedMesh = blades.ToMesh("Rotor");
        rotor.AddComponent<MeshRenderer>().sharedMaterial = new Material("Rotor");
        rotor.AddComponent<Spin>().degreesPerSecond = 900;
    }

    static void Effects(World world, float[,] h, Vector3 centre)
    {
        // Smoke from a fire in the village, and a fountain of sparks by the lake: about 1,000 particles together.
        var fire = world.CreateObject("Smoke");
        var fp = centre + new Vector3(-40, 0, 70);
        fire.transform.position = fp with { Y = HeightAt(h, fp.X, fp.Z) + 1 };
        fire.transform.eulerAngles = new Vector3(-90, 0, 0);
        var smoke = fire.AddComponent<ParticleSystem>();
        // 100 per second living 5 seconds makes 500 particles, exactly the maximum set below.
        // Raising the rate or lifetime calls for a higher maximum too; the sparks balance the same
        // way, 200 * 2.5 = 500.
        smoke.emissionRate = 100;
        smoke.startLifetime = 5;
        smoke.startSpeed = 4;
        smoke.startSize = 3;
        smoke.startSizeVariation = 0.3f;
        smoke.shapeAngle = 12;
        smoke.gravityModifier = -0.05f;
        smoke.maxParticles = 500;
        smoke.startColor = new Color(0.35f, 0.33f, 0.32f, 0.55f);
        smoke.colorOverLifetimeEnd = new Color(1.6f, 1.6f, 1.6f, 0f);
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 2.4f);

        var spark = world.CreateObject("Sparks");
        var sp = centre + new Vector3(25, 0, 10);
        // Takes the higher of lake surface and ground, so the fountain starts above the water even
        // where the bed lies below it.
        spark.transform.position = sp with { Y = Math.Max(WaterLevel, HeightAt(h, sp.X, sp.Z)) + 0.5f };
        spark.transform.eulerAngles = new Vector3(-90, 0, 0);
        var sparks = spark.AddComponent<ParticleSystem>();
        sparks.emissionRate = 200;
        sparks.startLifetime = 2.5f;
        sparks.startSpeed = 16;
        sparks.startSize = 0.9f;
        sparks.shapeAngle = 18;
        sparks.gravityModifier = 0.8f;
        sparks.maxParticles = 500;
        sparks.startColor = new Color(1f, 0.75f, 0.3f, 1f);
        sparks.colorOverLifetimeEnd = new Color(1f, 0.3f, 0.1f, 0f);
        sparks.sharedMaterial = new Material("Sparks") { blendMode = BlendMode.Additive, unlit = true, renderQueue = 3100 };
    }
}

/// <summary>Circles a point at a fixed height, looking at it (or along the path).</summary>
sealed class Orbit : Component
{
    public Vector3 centre;
    public float radius = 100, height = 50, degreesPerSecond = 5;
    public bool faceAlong;
    /// <summary>
    /// In degrees, starting from 0 and growing with frame time, so speed doesn't depend on the
    /// frame rate. Position is recomputed from it each update, which overrides any position set
    /// elsewhere.
    /// </summary>
    float angle;

    protected override void Update()
    {
        angle += degreesPerSecond * Time.deltaTime;
        var a = angle * MathF.PI / 180f;
        var p = centre + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        transform.position = p;
        if (faceAlong)
        {
            // The direction of travel is the derivative of the position, (-sin, 0, cos), flipped
            // when the rate is negative. At angle 0 with a rate of -14 the object sits on the +X
            // side and faces -Z. The rate must not be zero here, since Sign would then leave no
            // direction.
            var s = MathF.Sign(degreesPerSecond);
            transform.rotation = Mathx.LookRotation(new Vector3(-MathF.Sin(a) * s, 0, MathF.Cos(a) * s));
        }
        else
        {
            transform.rotation = Mathx.LookRotation(centre - p);
        }
    }
}

/// <summary>Fills and drains the showcase gauges.</summary>
sealed class GaugePulse : Component
{
    public Image? dial, bar;

    protected override void Update()
    {
        var t = Time.time;
        // Maps the sine from -1..1 to a fill of 0..1. The dial repeats about every 7 seconds and
        // the bar about every 10.5, so the two drift apart.
        if (dial != null) dial.fillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f);
        if (bar != null) bar.fillAmount = 0.5f + 0.5f * MathF.Cos(t * 0.6f);
    }
}

/// <summary>Turns about its own up axis.</summary>
sealed class Spin : Component
{
    public float degreesPerSecond = 90;

    /// <summary>
    /// Multiplying on the right applies the small turn in the object's own frame, so the axis tilts
    /// with the object and its parent.
    /// </summary>
    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.deltaTime * MathF.PI / 180f);
}

/// <summary>Scrolls both textures of its shared material (the detail one twice as fast).</summary>
sealed class WaterScroll : Component
{
    public Vector2 rate;
    Vector2 offset;
    Material? mat;

    protected override void Awake() => mat = GetComponent<MeshRenderer>()?.sharedMaterial;

    /// <summary>
    /// Changes the shared material itself, so anything else drawn with it would scroll too. The
    /// offset grows without wrapping and relies on the textures repeating; at 0.015 per second one
    /// repeat along x takes about 67 seconds.
    /// </summary>
    protected override void LateUpdate()
    {
        if (mat == null) return;
        offset += rate * Time.deltaTime;
        mat.SetTextureOffset(Material.MainTex, offset);
        mat.SetTextureOffset(Material.DetailTex, offset * 2);
    }
}

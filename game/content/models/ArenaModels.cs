using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// The arena: a grassy floor (one quad with a repeating grass picture) with a border wall of boulders, three decoration sets that frame it from outside the
/// wall (jungle, desert, volcano), and the soft blob shadow that sits under every dinosaur. Static geometry is
/// merged into a few meshes with vertex colours, so a whole set costs a handful of draws.
/// </summary>
public static class ArenaModels
{
    /// <summary>
    /// Floor extents in world units. Wall, ground, spots, lava pools and vents are placed from
    /// these, so a change moves them all together.
    /// </summary>
    public const float FloorWidth = 24f;
    public const float FloorDepth = 40f;
    /// <summary>Names of the decoration sets by index.</summary>
    public static readonly string[] EnvironmentNames = { "Jungle", "Desert", "Volcano" };
    public static int EnvironmentCount => EnvironmentNames.Length;

    // The arena's sets (what its camera sees) first, then the whole sets (the gallery's, seen from anywhere).
    static readonly Mesh[]?[] _env = new Mesh[]?[6];
    static Mesh? _shadow;

    /// <summary>Splits geometry into several meshes so none outgrows 16-bit indices.</summary>
    sealed class Batch
    {
        readonly List<MeshBuilder> _done = new();
        MeshBuilder _cur = new();
        readonly string _name;
        public Batch(string name) { _name = name; }
        public MeshBuilder Next(int room = 4000)
        {
            if (_cur.vertexCount + room > 60000) { _done.Add(_cur); _cur = new MeshBuilder(); }
            return _cur;
        }
        public Mesh[] Finish()
        {
            if (_cur.vertexCount > 0) _done.Add(_cur);
            var meshes = new Mesh[_done.Count];
            // Scenery is only drawn: the window keeps it on the GPU alone.
            for (int i = 0; i < meshes.Length; i++)
            {
                meshes[i] = _done[i].ToMesh(_name + "/" + i);
                meshes[i].releaseAfterUpload = true;
            }
            return meshes;
        }
    }

    /// <summary>
    /// Callers treat the result as a share from 0 to 1 and rely on equal arguments giving equal
    /// values.
    /// </summary>
    static float Hash(int seed, int a, int b) => MeshBuilder.Hash(seed, a, b);

    /// <summary>Smooth value noise in [0, 1].</summary>
    static float Noise(int seed, float x, float z)
    {
        // Floor, not a plain cast, so that coordinates below zero keep a fraction from 0 to 1
        // instead of mirroring round the origin.
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        // The smoothstep curve flattens the blend at lattice points, which hides the grid lines
        // plain linear blending would show.
        fx = fx * fx * (3 - 2 * fx); fz = fz * fz * (3 - 2 * fz);
        float a = Hash(seed, ix, iz), b = Hash(seed, ix + 1, iz), c = Hash(seed, ix, iz + 1), d = Hash(seed, ix + 1, iz + 1);
        // Bilinear blend of the four corners: fractions (0, 0) give a, (1, 1) give d, and (0.5,
        // 0.5) their mean.
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    static Color Mul(Color c, float k) => c.Scaled(k);
    /// <summary>
    /// Clamps the share, so a noise expression that overshoots cannot push a colour beyond either
    /// end.
    /// </summary>
    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Adds and sets up a renderer. The orders used in this class run from the edge shade at -20
    /// through the dinosaur shadow at -10 and solid geometry at 0 to smoke at 1.
    /// </summary>
    static MeshRenderer Draw(GameObject go, Mesh mesh, Color color, bool unlit = false, bool transparent = false, int order = 0)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh; mr.color = color; mr.unlit = unlit; mr.transparent = transparent; mr.renderOrder = order;
        return mr;
    }

    /// <summary>
    /// One child object per mesh; the white tint leaves the vertex colours as they were built.
    /// </summary>
    static void DrawAll(GameObject parent, string name, Mesh[] meshes)
    {
        for (int i = 0; i < meshes.Length; i++)
        {
            var go = new GameObject(name + i);
            go.transform.SetParent(parent.transform);
            Draw(go, meshes[i], Color.White);
        }
    }

    // ================================================================== floor and wall

    /// <summary>The arena floor's grass; the models' first colours are picked to stand out on it.</summary>
    internal static readonly Color Grass = Color.Hex("#6CA548");
    static readonly Color GrassDark = Color.Hex("#5C943D");
    static readonly Color Dirt = Color.Hex("#A8915F");
    static readonly Color Edge = Color.Hex("#4E7D36");

    /// <summary>World units covered by one repeat of the grass picture: 8 × 8 checker cells of one unit.</summary>
    public const float GrassTileSize = 8f;
    /// <summary>
    /// Must be even, or the checker would show two equal cells side by side where the picture
    /// repeats. The noise scales in GrassSprite are also worked out for 8 cells.
    /// </summary>
    const int GrassCells = 8;
    /// <summary>
    /// 512 pixels over 8 cells gives 64 pixels per cell.
    /// </summary>
    const int GrassPixels = 512;

    static Sprite? _grass;
    static Mesh? _groundQuad, _edgeShade;
    static Mesh[]? _wall;

    /// <summary>
    /// The arena floor, <see cref="FloorWidth"/> × <see cref="FloorDepth"/> centred on the origin at y = 0: the
    /// textured grass ground with its wall of boulders round the edge.
    /// </summary>
    public static GameObject BuildFloor()
    {
        var go = new GameObject("Floor");
        BuildGround().transform.SetParent(go.transform);
        BuildWall().transform.SetParent(go.transform);
        return go;
    }

    /// <summary>
    /// The grass ground: one quad of <see cref="FloorWidth"/> × <see cref="FloorDepth"/> whose uvs are world units
    /// over <see cref="GrassTileSize"/>, centred on zero, so the picture repeats from the middle out. Scaling the
    /// renderer's uvScale makes the pattern finer about the centre.
    /// </summary>
    public static GameObject BuildGround()
    {
        var go = new GameObject("Ground");
        // The quad and its picture are shared, but the renderer is new, so a uvScale set on one
        // ground leaves others alone.
        var mr = Draw(go, _groundQuad ??= GroundQuad(), Color.White);
        mr.texture = GrassSprite();
        return go;
    }

    /// <summary>The wall round the floor: two rows of boulders and a darker trodden band just inside them.</summary>
    public static GameObject BuildWall()
    {
        var go = new GameObject("Wall");
        DrawAll(go, "Rocks", _wall ??= WallMeshes());
        var shade = new GameObject("EdgeShade");
        shade.transform.SetParent(go.transform);
        // Drawn transparent and before the dinosaur shadows, so that a shadow near the wall
        // darkens the band instead of being covered by it.
        Draw(shade, _edgeShade ??= EdgeShadeMesh(), Color.White, transparent: true, order: -20);
        return go;
    }

    static Mesh GroundQuad()
    {
        float hw = FloorWidth * 0.5f, hd = FloorDepth * 0.5f;
        var v = new[] { new Vector3(-hw, 0, -hd), new Vector3(hw, 0, -hd), new Vector3(hw, 0, hd), new Vector3(-hw, 0, hd) };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var uv = new Vector2[4];
        // The uvs run from -1.5 to 1.5 across and from 2.5 to -2.5 along, which is 3 by 5 repeats.
        // The sign of z is flipped for the picture's vertical direction.
        for (int i = 0; i < 4; i++) uv[i] = new Vector2(v[i].X / GrassTileSize, -v[i].Z / GrassTileSize);
        // Both triangles run counter-clockwise seen from above, matching the upward normals.
        return new Mesh("arena/ground", v, n, new ushort[] { 0, 2, 1, 0, 3, 2 }, null, uv);
    }

    /// <summary>A band of the trodden edge colour, opaque-ish at the wall and fading out 2.2 units inwards.</summary>
    static Mesh EdgeShadeMesh()
    {
        // The band lies at 0.01, between the floor at 0 and the dinosaur shadow at 0.02, so the
        // three flat layers do not flicker through one another.
        float hw = FloorWidth * 0.5f, hd = FloorDepth * 0.5f, w = 2.2f, y = 0.01f;
        var outer = Edge.WithAlpha(0.75f);
        var inner = Edge.WithAlpha(0f);
        var v = new[]
        {
            new Vector3(-hw, y, -hd), new Vector3(hw, y, -hd), new Vector3(hw, y, hd), new Vector3(-hw, y, hd),
            new Vector3(-hw + w, y, -hd + w), new Vector3(hw - w, y, -hd + w), new Vector3(hw - w, y, hd - w), new Vector3(-hw + w, y, hd - w),
        };
        var n = new Vector3[8];
        var c = new Color[8];
        // Vertices 0 to 3 are the outer corners and 4 to 7 the inner ones in the same order. Only
        // the outer four have alpha, and interpolation makes the fade.
        for (int i = 0; i < 8; i++) { n[i] = Vector3.UnitY; c[i] = i < 4 ? outer : inner; }
        var idx = new List<ushort>();
        for (int k = 0; k < 4; k++)
        {
            // Side k joins corner k to the next one, and & 3 wraps the last side round: k = 3
            // gives a = 3, b = 0, ib = 4, ia = 7.
            ushort a = (ushort)k, b = (ushort)((k + 1) & 3), ib = (ushort)(4 + ((k + 1) & 3)), ia = (ushort)(4 + k);
            idx.AddRange(new[] { a, ib, b, a, ia, ib });
        }
        return new Mesh("arena/edge", v, n, idx.ToArray(), c);
    }

    /// <summary>Periodic value noise in [0, 1]: repeats every <paramref name="period"/> lattice cells.</summary>
    static float TileNoise(int seed, float x, float z, int period)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3 - 2 * fx); fz = fz * fz * (3 - 2 * fz);
        // The second modulo brings negative cells into range: with a period of 4, cell -1 gives
        // (-1 + 4) % 4 = 3.
        int x0 = ((ix % period) + period) % period, z0 = ((iz % period) + period) % period;
        // The right-hand neighbour of the last cell is cell 0; this is what makes the pattern meet
        // itself.
        int x1 = (x0 + 1) % period, z1 = (z0 + 1) % period;
        float a = Hash(seed, x0, z0), b = Hash(seed, x1, z0), c = Hash(seed, x0, z1), d = Hash(seed, x1, z1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>
    /// The grass picture, seamless on all sides: a checker of two greens, soft clover and dirt patches, a fine
    /// mottle, and little tufts and flowers. One repeat covers <see cref="GrassTileSize"/> world units.
    /// </summary>
    public static Sprite GrassSprite()
    {
        if (_grass != null) return _grass;
        const int size = GrassPixels;
        const float cell = (float)size / GrassCells;
        var painter = SpritePainter.Create("arena/grass", size, size);
        // The painter and this sprite share one picture: pixels are set directly for the ground
        // first, then the tufts are painted over them.
        var sprite = painter.sprite;
        var checkerDark = Mix(Grass, GrassDark, 0.28f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Cell coordinates in world units; the noises repeat every tile so the edges meet.
            float u = (x + 0.5f) / cell, v = (y + 0.5f) / cell;
            // u and v stay below 8 because pixel centres are sampled, so i and j are cell numbers
            // from 0 to 7.
            int i = (int)u, j = (int)v;
            var c = ((i + j) & 1) == 0 ? Grass : checkerDark;
            // The scale and the period belong together: 8 cells times 0.375 is 3 lattice cells, so
            // the noise closes exactly at the edge. The same holds for 0.5 with 4 and for 4 with
            // 32 below.
            float clover = TileNoise(11, u * 0.375f, v * 0.375f, 3);
            if (clover > 0.6f) c = Mix(c, GrassDark, (clover - 0.6f) * 2.0f);
            float dirt = TileNoise(23, u * 0.5f, v * 0.5f, 4);
            // Dirt starts where the noise passes 0.74 and is capped at a 30% blend, reached at
            // about 0.88, so patches stay greenish.
            if (dirt > 0.74f) c = Mix(c, Dirt, MathF.Min(0.3f, (dirt - 0.74f) * 2.2f));
            // One brightness per cell, between 0.96 and 1.02, so cells of the same green still
            // differ a little.
            c = Mul(c, 0.96f + 0.06f * Hash(5, i, j));
            c = Mul(c, 0.97f + 0.05f * TileNoise(7, u * 4f, v * 4f, GrassCells * 4));
            sprite.SetPixel(x, y, c);
        }

        var tuftColor = Color.Hex("#467F2C");
        var tuftLight = Color.Hex("#8CC760");
        var petals = new[] { Color.Hex("#FFFFFF"), Color.Hex("#FFE066"), Color.Hex("#FF9EC7"), Color.Hex("#B9A6FF") };
        var heart = Color.Hex("#FFC93C");
        for (int j = 0; j < GrassCells; j++)
        for (int i = 0; i < GrassCells; i++)
        {
            // One roll per cell decides what grows: a tall tuft below 0.5, a flower below 0.68, a
            // small tuft below 0.8, otherwise nothing.
            float r = Hash(31, i, j);
            // The position stays within 0.15 to 0.85 of the cell, which keeps pieces of
            // neighbouring cells from piling up on the border.
            float px = (i + 0.15f + 0.7f * Hash(32, i, j)) * cell;
            float py = (j + 0.15f + 0.7f * Hash(33, i, j)) * cell;
            // Every piece is painted again on the far side of any edge it crosses, so nothing is cut.
            for (int oy = -1; oy <= 1; oy++)
            for (int ox = -1; ox <= 1; ox++)
            {
                float cx = px + ox * size, cy = py + oy * size;
                // Copies more than a cell outside cannot reach the picture. A tuft at x = 5 is
                // painted at 5 and again at 517, whose left-hand blades show at the right edge;
                // the copy at -507 is skipped.
                if (cx < -cell || cx > size + cell || cy < -cell || cy > size + cell) continue;
                // Size, tint and seed come from the cell and not from the copy, so the halves on
                // opposite edges match.
                if (r < 0.5f) PaintTuft(painter, cx, cy, cell * (0.34f + 0.14f * Hash(34, i, j)), Mul(tuftColor, 0.9f + 0.2f * Hash(35, i, j)), tuftLight, i * 31 + j);
                else if (r < 0.68f) PaintFlower(painter, cx, cy, cell * 0.1f, petals[(i * 7 + j * 3) % petals.Length], heart);
                else if (r < 0.8f) PaintTuft(painter, cx, cy, cell * 0.24f, Mul(tuftColor, 1.05f), tuftLight, i * 17 + j * 5);
            }
        }
        return _grass = sprite;
    }

    static void PaintTuft(SpritePainter p, float x, float y, float h, Color c, Color light, int seed)
    {
        for (int k = 0; k < 5; k++)
        {
            // Five blades fan out around straight up, which is -90 degrees because y grows
            // downwards: 0.38 radians between neighbours, plus a jitter of up to 0.15 either way.
            float a = -MathF.PI * 0.5f + (k - 2) * 0.38f + (Hash(seed, k, 1) - 0.5f) * 0.3f;
            float len = h * (0.75f + 0.45f * Hash(seed, k, 2));
            float bx = x + (k - 2) * h * 0.12f;
            float ex = bx + MathF.Cos(a) * len, ey = y + MathF.Sin(a) * len;
            p.Line(bx, y, ex, ey, MathF.Max(2f, h * 0.13f), (k & 1) == 0 ? c : Color.Lerp(c, light, 0.35f));
            // A lighter tip catches the sun.
            p.Line(bx + (ex - bx) * 0.55f, y + (ey - y) * 0.55f, ex, ey, MathF.Max(1.4f, h * 0.08f), Color.Lerp(c, light, 0.7f));
        }
    }

    static void PaintFlower(SpritePainter p, float x, float y, float r, Color petal, Color heart)
    {
        // Five petals 72 degrees apart; the heart is painted last to cover where they meet.
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.Tau / 5f;
            p.FillCircle(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, r * 0.75f, petal);
        }
        p.FillCircle(x, y, r * 0.6f, heart);
    }

    static Mesh[] WallMeshes()
    {
        var batch = new Batch("arena/wall");
        float hw = FloorWidth * 0.5f, hd = FloorDepth * 0.5f;
        // The border wall: two rows of boulders with moss on top, all round the floor.
        var rocks = new[] { Color.Hex("#8E877C"), Color.Hex("#7D776E"), Color.Hex("#9A9286"), Color.Hex("#736D65") };
        // Counts on through both rows, so the outer row does not repeat the boulders of the inner
        // one.
        int seed = 100;
        void WallRow(float inset, float spacing, float size, float jitter)
        {
            float w = hw + inset, d = hd + inset;
            float perimeter = 4f * (w + d);
            // Rounding the count down and dividing the perimeter by it spreads the remainder, so
            // no odd gap is left at the end. In the inner row 132.4 / 0.95 gives 139 boulders.
            int n = (int)(perimeter / spacing);
            for (int k = 0; k < n; k++)
            {
                float s = k * perimeter / n;
                Vector3 p;
                // Walks the rectangle from one corner. Each failed test takes the finished side
                // off s, so the order of the branches matters. In the inner row s = 30 leaves 4.9
                // after the first side of 25.1, which puts the boulder on the second side at z =
                // -15.65.
                if (s < 2 * w) p = new Vector3(-w + s, 0, -d);
                else if ((s -= 2 * w) < 2 * d) p = new Vector3(w, 0, -d + s);
                else if ((s -= 2 * d) < 2 * w) p = new Vector3(w - s, 0, d);
                else { s -= 2 * w; p = new Vector3(-w, 0, d - s); }
                seed++;
                float h = MeshBuilder.Hash(seed, 1, 2);
                var size3 = new Vector3(size * (0.9f + 0.5f * h), size * (0.7f + 0.5f * MeshBuilder.Hash(seed, 3, 4)), size * (0.9f + 0.4f * MeshBuilder.Hash(seed, 5, 6)));
                // The centre is raised by 0.28 of the height and not half of it, so the boulder is
                // partly sunk and shows no gap at the ground.
                p += new Vector3((MeshBuilder.Hash(seed, 7, 8) - 0.5f) * jitter, size3.Y * 0.28f, (MeshBuilder.Hash(seed, 9, 10) - 0.5f) * jitter);
                Boulder(batch.Next(), p, size3, rocks[seed & 3], seed, moss: MeshBuilder.Hash(seed, 11, 12) < 0.4f ? 0.5f : 0f, top: Color.Hex("#587A3C"));
            }
        }
        // Both rows lie outside the floor: the first argument is the distance beyond its edge, and
        // the outer row has larger, wider-spaced boulders.
        WallRow(0.55f, 0.95f, 1.05f, 0.25f);
        WallRow(1.35f, 1.25f, 1.3f, 0.4f);
        return batch.Finish();
    }

    /// <summary>A flat-shaded boulder sitting on the ground, with moss (or another top colour) above a share of its height.</summary>
    static void Boulder(MeshBuilder m, Vector3 at, Vector3 size, Color c, int seed, float moss = 0f, Color? top = null)
    {
        var mossColor = top ?? Color.Hex("#7DB24E");
        // The point passed in is the boulder's centre, not its foot; the moss line is measured
        // from there in units of half the height. With moss = 0.5 the upper quarter is coloured,
        // and 0 turns moss off.
        float y0 = at.Y;
        m.color = c;
        m.paint = moss > 0 ? (p, _) =>
        {
            float rel = (p.Y - y0) / (size.Y * 0.5f);
            // The paint result multiplies the rock colour, so the moss colour is divided by it
            // first to come out as intended. The floor of 0.01 guards against a zero channel.
            return rel > moss ? new Color(mossColor.r / MathF.Max(0.01f, c.r), mossColor.g / MathF.Max(0.01f, c.g), mossColor.b / MathF.Max(0.01f, c.b)) : Color.White;
        } : null;
        int mark = m.Mark();
        m.Rock(at, size, seed, 0);
        // Cleared because the builder is shared; the next shape would otherwise get this boulder's
        // moss.
        m.paint = null;
        m.Flatten(mark);
    }

    // ================================================================== decoration sets

    /// <summary>
    /// A decoration set (0 jungle, 1 desert, 2 volcano; other indices wrap) framing the floor from outside its
    /// wall, with the ground beyond it. Place it beside the wall, in the same frame. The arena's set holds only what
    /// its camera can see; <paramref name="whole"/> keeps every decoration out to the far ground's edge, for a view
    /// that may look anywhere (the model gallery zoomed out).
    /// </summary>
    public static GameObject BuildEnvironment(int index, bool whole = false)
    {
        int n = EnvironmentNames.Length;
        index = ((index % n) + n) % n;
        var go = new GameObject("Environment_" + EnvironmentNames[index]);
        var meshes = _env[index + (whole ? n : 0)] ??= index switch { 0 => Jungle(whole), 1 => Desert(whole), _ => Volcano(whole) };
        DrawAll(go, "Set", meshes);
        if (index == 2) VolcanoLife(go, whole);
        return go;
    }

    /// <summary>
    /// How far the far ground and the sparse spots extend beyond the floor, in world units.
    /// </summary>
    const float Reach = 40f;

    /// <summary>The far ground, a big grid of slightly varied colour just under the floor.</summary>
    static void OuterGround(Batch batch, Color a, Color b, int seed)
    {
        var m = batch.Next(12000);
        // This comes to 104 by 120 units, so the 26 by 30 cells are 4 units square.
        float w = Reach * 2 + FloorWidth, d = Reach * 2 + FloorDepth;
        m.PlaneGrid(new Vector3(0, -0.04f, 0), w, d, 26, 30, (i, j) =>
        {
            float k = Noise(seed, i * 0.35f, j * 0.35f);
            return Mul(Mix(a, b, k), 0.96f + 0.06f * Hash(seed + 1, i, j));
        });
    }

    // What the arena camera shows of the sets' frame (the floor's fitted frame, in its units): across, the floor and a
    // little of the wall's outside; along, the ground to ViewHalfDepth either side of the floor's centre, and a
    // thing standing on the near side (+z) shows ViewRise of its height further out (the camera looks down at 58°:
    // cot 58° ≈ 0.62). The sets' spots end where nothing on them could reach into the view, shake included.
    const float ViewHalfWidth = 12.4f, ViewHalfDepth = 26f, ViewRise = 0.63f, ViewMargin = 1.5f;
    // The widest and tallest a decoration on a spot grows (a dune or a mesa across, a tree or a palm up).
    const float SpotRadius = 3.8f, SpotHeight = 5f;

    /// <summary>Whether something standing at <paramref name="p"/>, as wide and tall as a spot's decoration can be, may show in the arena's view.</summary>
    internal static bool MayShow(Vector3 p, float radius = SpotRadius, float height = SpotHeight)
    {
        float reach = radius + ViewMargin;
        if (MathF.Abs(p.X) > ViewHalfWidth + reach) return false;
        return p.Z >= -ViewHalfDepth - reach && p.Z <= ViewHalfDepth + reach + ViewRise * height;
    }

    /// <summary>Spots around the floor, outside the wall, where the arena view may see them (all of them when <paramref name="whole"/>): dense close to it, sparser further out.</summary>
    static IEnumerable<(Vector3 p, float r, float near, int seed)> Spots(int seed, float step, float farStep, bool whole)
    {
        float hw = FloorWidth * 0.5f + 2.6f, hd = FloorDepth * 0.5f + 2.6f;
        for (int pass = 0; pass < 2; pass++)
        {
            float s = pass == 0 ? step : farStep;
            float lim = pass == 0 ? 9f : Reach;
            int nx = (int)((hw + lim) * 2 / s), nz = (int)((hd + lim) * 2 / s);
            for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = -hw - lim + i * s + (Hash(seed + pass, i, j) - 0.5f) * s * 0.8f;
                float z = -hd - lim + j * s + (Hash(seed + pass + 7, i, j) - 0.5f) * s * 0.8f;
                float dx = MathF.Abs(x) - hw, dz = MathF.Abs(z) - hd;
                float dist = MathF.Max(dx, dz);
                if (dist < 0) continue;
                if (pass == 0 && dist > 9f) continue;
                if (pass == 1 && dist <= 9f) continue;
                if (!whole && !MayShow(new Vector3(x, 0, z))) continue;
                yield return (new Vector3(x, 0, z), Hash(seed + pass + 13, i, j), dist, seed * 131 + pass * 7919 + j * 397 + i);
            }
        }
    }

    // ------------------------------------------------------------------ jungle

    static Mesh[] Jungle(bool whole)
    {
        var batch = new Batch("arena/jungle");
        OuterGround(batch, Color.Hex("#3F7533"), Color.Hex("#34652B"), 41);
        foreach (var (p, r, near, s) in Spots(50, 2.3f, 4.5f, whole))
        {
            var m = batch.Next();
            float k = MeshBuilder.Hash(s, 1, 1);
            if (r < 0.22f) Palm(m, p, 2.6f + 1.2f * k, s);
            else if (r < 0.42f) Fern(m, p, 0.9f + 0.5f * k, s);
            else if (r < 0.6f) Bush(m, p, 0.9f + 0.6f * k, s, Color.Hex("#4F9A3A"));
            else if (r < 0.72f) Boulder(m, p + new Vector3(0, 0.3f, 0), new Vector3(1.4f + k, 0.9f + 0.6f * k, 1.2f + 0.8f * k), Color.Hex("#8F8C80"), s, moss: 0.2f);
            else if (r < 0.86f) Tree(m, p, 2.8f + 1.4f * k, s, Color.Hex("#3F8C3A"));
            else if (near < 6f) Fern(m, p, 0.7f + 0.3f * k, s);
        }
        return batch.Finish();
    }

    static void Palm(MeshBuilder m, Vector3 at, float height, int seed)
    {
        float lean = (MeshBuilder.Hash(seed, 2, 2) - 0.5f) * 0.5f;
        float dir = MeshBuilder.Hash(seed, 3, 3) * MathF.Tau;
        var leanV = new Vector3(MathF.Cos(dir), 0, MathF.Sin(dir)) * lean;
        var bark = Color.Hex("#9C7246");
        var prev = at;
        for (int i = 1; i <= 4; i++)
        {
            float t = i / 4f;
            // The lean grows with the square of the height, so the trunk leaves the ground upright
            // and curves. At the top it is off by at most a quarter of the height.
            var next = at + new Vector3(0, height * t, 0) + leanV * (height * t * t);
            m.color = (i & 1) == 0 ? bark : Mul(bark, 0.85f);
            // Each segment's top radius equals the next one's bottom radius: 0.13 for both the
            // first top and the second bottom. The joints therefore show no step.
            m.Cylinder(prev, next, 0.17f - 0.02f * i, 0.15f - 0.02f * i, 6, caps: false);
            prev = next;
        }
        m.color = Color.Hex("#7A5330");
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2.1f;
            m.Sphere(prev + new Vector3(MathF.Cos(a) * 0.14f, -0.1f, MathF.Sin(a) * 0.14f), 0.1f, 5, 3);
        }
        var leaf = Color.Hex("#4CA63C");
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f + seed * 0.37f;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Frond(m, prev, d, 1.5f + 0.3f * MeshBuilder.Hash(seed, i, 9), 0.32f, 0.9f, Mul(leaf, 0.88f + 0.2f * MeshBuilder.Hash(seed, i, 4)));
        }
    }

    /// <summary>A double-sided arching leaf from a point along a horizontal direction.</summary>
    static void Frond(MeshBuilder m, Vector3 from, Vector3 dir, float length, float width, float droop, Color c)
    {
        const int steps = 4;
        // The direction must be horizontal and not zero; along the y axis the cross product
        // vanishes and cannot be normalised.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        Span<Vector3> spine = stackalloc Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            // Rises first, then droops with the square of the distance. With a droop of 0.9 it
            // peaks about a fifth of the way out and ends 0.55 lengths below its start.
            spine[i] = from + dir * (length * t) + new Vector3(0, length * (0.35f * t - droop * t * t), 0);
        }
        m.color = c;
        // Each side gets its own vertices, because the two need opposite normals for lighting as
        // well as opposite winding.
        for (int face = 0; face < 2; face++)
        {
            float sgn = face == 0 ? 1 : -1;
            int start = m.vertexCount;
            for (int i = 0; i <= steps; i++)
            {
                float t = (float)i / steps;
                // The sine gives a narrow base, the greatest width at about 0.38 of the length
                // and, through the clamp to 1, a tip that closes to a point.
                float w = width * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.1f + 0.08f)) * 0.5f;
                // The last point has no successor, so it reuses the direction of the segment
                // before it.
                var tangent = i < steps ? spine[i + 1] - spine[i] : spine[i] - spine[i - 1];
                var n = Vector3.Normalize(Vector3.Cross(tangent, side)) * sgn;
                // Makes the first face's normals point up and the second's down, whichever way the
                // cross product came out.
                if (n.Y * sgn < 0) n = -n;
                m.Vertex(spine[i] - side * w, n * 1f);
                m.Vertex(spine[i] + side * w, n * 1f);
            }
            for (int i = 0; i < steps; i++)
            {
                int a = start + i * 2;
                if (face == 0) m.Quad(a, a + 2, a + 3, a + 1);
                else m.Quad(a, a + 1, a + 3, a + 2);
            }
        }
    }

    static void Fern(MeshBuilder m, Vector3 at, float size, int seed)
    {
        var c = Color.Hex("#3E9A45");
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f + seed * 0.7f;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Frond(m, at + new Vector3(0, 0.05f, 0), d, size, size * 0.35f, 0.55f, Mul(c, 0.85f + 0.25f * MeshBuilder.Hash(seed, i, 1)));
        }
    }

    static void Bush(MeshBuilder m, Vector3 at, float size, int seed, Color c)
    {
        int mark = m.Mark();
        // The first lump is the large one in the middle; the other three sit lower round it at
        // 0.45 of the size.
        for (int i = 0; i < 4; i++)
        {
            float a = i * 1.9f + seed;
            float r = i == 0 ? 0 : size * 0.45f;
            var p = at + new Vector3(MathF.Cos(a) * r, size * (i == 0 ? 0.55f : 0.38f), MathF.Sin(a) * r);
            m.color = Mul(c, 0.85f + 0.3f * MeshBuilder.Hash(seed, i, 5));
            m.Rock(p, new Vector3(size * (i == 0 ? 1.2f : 0.9f)), seed + i, 0, 0.12f);
        }
        m.Flatten(mark);
    }

    static void Tree(MeshBuilder m, Vector3 at, float height, int seed, Color leaves)
    {
        m.color = Color.Hex("#7B5634");
        m.Cylinder(at, at + new Vector3(0, height * 0.55f, 0), 0.2f, 0.14f, 6, caps: false);
        // Marked after the trunk, so that only the crown is flattened.
        int mark = m.Mark();
        for (int i = 0; i < 3; i++)
        {
            // Three crown lumps at 0.62, 0.74 and 0.86 of the height, each smaller than the last,
            // spread round the trunk.
            float a = i * 2.2f + seed;
            var p = at + new Vector3(MathF.Cos(a) * 0.45f, height * (0.62f + 0.12f * i), MathF.Sin(a) * 0.45f);
            m.color = Mul(leaves, 0.85f + 0.3f * MeshBuilder.Hash(seed, i, 7));
            m.Rock(p, new Vector3(height * (0.55f - 0.08f * i)), seed + i * 3, 0, 0.15f);
        }
        m.Flatten(mark);
    }

    // ------------------------------------------------------------------ desert

    static Mesh[] Desert(bool whole)
    {
        var batch = new Batch("arena/desert");
        OuterGround(batch, Color.Hex("#E7C98A"), Color.Hex("#D9B271"), 61);
        var sand = Color.Hex("#E3C27F");
        foreach (var (p, r, near, s) in Spots(70, 2.8f, 5f, whole))
        {
            var m = batch.Next();
            float k = MeshBuilder.Hash(s, 1, 1);
            if (r < 0.22f) Cactus(m, p, 1.4f + 1.0f * k, s);
            else if (r < 0.42f) Dune(m, p, 2.2f + 1.5f * k, sand, s);
            else if (r < 0.52f && near > 1.5f) Skeleton(m, p, 1f + 0.4f * k, s);
            else if (r < 0.7f) Mesa(m, p, 1.1f + 1.2f * k, s);
            else if (r < 0.85f) DryTuft(m, p, 0.5f + 0.3f * k, s);
            else if (r < 0.93f) Boulder(m, p + new Vector3(0, 0.25f, 0), new Vector3(1f + k, 0.7f + 0.4f * k, 0.9f + 0.5f * k), Color.Hex("#C98E5A"), s);
        }
        return batch.Finish();
    }

    static void Cactus(MeshBuilder m, Vector3 at, float h, int seed)
    {
        var green = Color.Hex("#5DA04E");
        m.color = green;
        float r = h * 0.13f;
        m.Capsule(at, at + new Vector3(0, h, 0), r, r * 0.95f, 7, 1);
        // Rolls below about a third give one arm, the others two, since the loop stops at two.
        int arms = 1 + (int)(MeshBuilder.Hash(seed, 4, 4) * 2.99f);
        for (int i = 0; i < arms && i < 2; i++)
        {
            float side = i == 0 ? 1 : -1;
            // The second arm is turned by half a circle, so the arms stand on roughly opposite
            // sides.
            float a = MeshBuilder.Hash(seed, i, 8) * 0.8f + (side > 0 ? 0 : MathF.PI);
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var root = at + new Vector3(0, h * (0.4f + 0.15f * i), 0);
            var elbow = root + d * (h * 0.3f);
            m.color = Mul(green, 0.92f);
            m.Capsule(root, elbow, r * 0.6f, r * 0.6f, 6, 1);
            m.Capsule(elbow, elbow + new Vector3(0, h * 0.32f, 0), r * 0.6f, r * 0.55f, 6, 1);
        }
        m.color = Color.Hex("#FF7AA2");
        m.Sphere(at + new Vector3(0, h + r * 0.9f, 0), r * 0.45f, 5, 3);
    }

    static void Dune(MeshBuilder m, Vector3 at, float size, Color sand, int seed)
    {
        m.color = Mul(sand, 0.95f + 0.08f * MeshBuilder.Hash(seed, 2, 1));
        float a = MeshBuilder.Hash(seed, 3, 1) * MathF.PI;
        // Turn first, then move: the other order would swing the dune round the world origin.
        // Disposing the push ends the transform, which would otherwise apply to later shapes in
        // the shared builder.
        using (m.Push(Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(at)))
            m.Ellipsoid(new Vector3(0, -size * 0.12f, 0), new Vector3(size, size * 0.32f, size * 0.6f), 10, 4);
    }

    static void Skeleton(MeshBuilder m, Vector3 at, float size, int seed)
    {
        var bone = Color.Hex("#F2EAD6");
        float a = MeshBuilder.Hash(seed, 5, 5) * MathF.Tau;
        // Stays in force until the method returns, so everything below is in the skeleton's own
        // space with the spine along x.
        using var _ = m.Push(Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(at));
        m.color = bone;
        // The spine and ribs of something big, half buried.
        m.Capsule(new Vector3(-size, 0.1f, 0), new Vector3(size, 0.15f, 0), 0.07f * size, 0.07f * size, 5, 1);
        for (int i = 0; i < 4; i++)
        {
            float x = -size * 0.6f + i * size * 0.4f;
            // The two middle ribs are the longest: 0.71 of the size against 0.63 at the ends.
            float rib = size * (0.75f - 0.08f * MathF.Abs(i - 1.5f));
            for (int s = -1; s <= 1; s += 2)
            {
                var p0 = new Vector3(x, 0.15f, 0);
                var p1 = new Vector3(x + 0.1f * size, rib * 0.75f, s * rib * 0.45f);
                var p2 = new Vector3(x + 0.15f * size, 0.05f, s * rib * 0.85f);
                m.Capsule(p0, p1, 0.05f * size, 0.045f * size, 4, 1);
                m.Capsule(p1, p2, 0.045f * size, 0.03f * size, 4, 1);
            }
        }
        m.Ellipsoid(new Vector3(size * 1.25f, 0.2f * size, 0), new Vector3(0.35f * size, 0.22f * size, 0.24f * size), 7, 4);
        m.color = Color.Hex("#4A3B30");
        m.Sphere(new Vector3(size * 1.35f, 0.28f * size, 0.17f * size), 0.08f * size, 4, 3);
        m.Sphere(new Vector3(size * 1.35f, 0.28f * size, -0.17f * size), 0.08f * size, 4, 3);
    }

    static void Mesa(MeshBuilder m, Vector3 at, float size, int seed)
    {
        var layers = new[] { Color.Hex("#C9774A"), Color.Hex("#DB9159"), Color.Hex("#B8653E") };
        int mark = m.Mark();
        float y = 0;
        for (int i = 0; i < 3; i++)
        {
            float h = size * (0.45f - 0.08f * i);
            float w = size * (1.4f - 0.25f * i);
            m.color = layers[i];
            m.Rock(at + new Vector3(0.1f * i, y + h * 0.5f, -0.05f * i), new Vector3(w, h * 1.25f, w * 0.85f), seed + i, 0, 0.12f);
            // Each layer is drawn 1.25 h tall but raises the stack by only 0.85 h, so the layers
            // overlap and no gap opens between their rough surfaces.
            y += h * 0.85f;
        }
        m.Flatten(mark);
    }

    static void DryTuft(MeshBuilder m, Vector3 at, float h, int seed)
    {
        m.color = Color.Hex("#C4A65A");
        for (int k = 0; k < 6; k++)
        {
            float a = k * 1.05f + seed;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            m.Cone(at + d * 0.05f, at + d * (h * 0.55f) + new Vector3(0, h, 0), h * 0.06f, 3, cap: false);
        }
    }

    // ------------------------------------------------------------------ volcano

    static readonly Vector3 VolcanoPeak = new(-FloorWidth * 0.5f - 13f, 0, FloorDepth * 0.5f + 9f);
    /// <summary>
    /// Also read by TooClose and LavaMesh: a pool moved here takes its stone rim, its glow and its
    /// clearing along.
    /// </summary>
    static readonly Vector3[] LavaPools =
    {
        new(FloorWidth * 0.5f + 5f, 0, 6f), new(-FloorWidth * 0.5f - 4.5f, 0, -9f), new(4f, 0, -FloorDepth * 0.5f - 5f),
        new(FloorWidth * 0.5f + 9f, 0, FloorDepth * 0.5f + 7f), new(-6f, 0, FloorDepth * 0.5f + 5.5f), new(FloorWidth * 0.5f + 6f, 0, -FloorDepth * 0.5f - 4f),
    };
    /// <summary>
    /// Each vent gets a cone, a glowing disc, a clearing and a smoke column from this one position.
    /// </summary>
    static readonly Vector3[] Vents = { new(FloorWidth * 0.5f + 3.6f, 0, -6f), new(-FloorWidth * 0.5f - 3.8f, 0, 8f), new(-3f, 0, -FloorDepth * 0.5f - 3.8f) };

    static Mesh[] Volcano(bool whole)
    {
        var batch = new Batch("arena/volcano");
        OuterGround(batch, Color.Hex("#4A3F3F"), Color.Hex("#3A3133"), 81);
        var dark = Color.Hex("#5A5052");
        var m0 = batch.Next(6000);
        // The volcano in a far corner, its crater towards the arena.
        m0.color = Color.Hex("#5C4A46");
        m0.paint = (p, _) => p.Y > 7.2f ? new Color(0.8f, 0.7f, 0.7f) : new Color(1f - 0.03f * p.Y, 1f - 0.04f * p.Y, 1f - 0.04f * p.Y);
        int mark = m0.Mark();
        m0.Lathe(VolcanoPeak, VolcanoPeak + new Vector3(0, 8.2f, 0), new Vector2[] { new(0, 11f), new(0.3f, 7f), new(0.7f, 3.6f), new(1f, 2.4f) }, 12, caps: false);
        m0.paint = null;
        m0.Flatten(mark);
        foreach (var pool in LavaPools)
        {
            var m = batch.Next();
            for (int i = 0; i < 7; i++)
            {
                float a = i * MathF.Tau / 7f;
                var p = pool + new Vector3(MathF.Cos(a) * 1.7f, 0.15f, MathF.Sin(a) * 1.25f);
                Boulder(m, p, new Vector3(0.7f, 0.45f, 0.6f), Color.Hex("#3B3234"), (int)(pool.X * 13 + i), moss: 0.3f, top: Color.Hex("#2C2426"));
            }
        }
        foreach (var v in Vents)
        {
            var m = batch.Next();
            m.color = Color.Hex("#4B4042");
            m.Lathe(v, v + new Vector3(0, 0.7f, 0), new Vector2[] { new(0, 0.95f), new(0.6f, 0.55f), new(1f, 0.35f) }, 8, caps: false);
        }
        foreach (var (p, r, near, s) in Spots(90, 2.2f, 5f, whole))
        {
            if (TooClose(p)) continue;
            if (near < 7f && r > 0.78f) continue; // room for the glowing cracks
            var m = batch.Next();
            float k = MeshBuilder.Hash(s, 1, 1);
            if (r < 0.38f) Boulder(m, p + new Vector3(0, 0.3f, 0), new Vector3(1.1f + k, 0.9f + 0.9f * k, 1f + 0.6f * k), Mul(dark, 0.8f + 0.3f * k), s, moss: 0.45f, top: Color.Hex("#3E3537"));
            else if (r < 0.55f) DeadTree(m, p, 1.8f + 1.2f * k, s);
            else if (r < 0.68f) Spire(m, p, 1.6f + 1.6f * k, s);
            else if (r < 0.78f) Boulder(m, p + new Vector3(0, 0.12f, 0), new Vector3(0.6f, 0.4f, 0.5f), Color.Hex("#6B5D5A"), s);
        }
        return batch.Finish();
    }

    static bool TooClose(Vector3 p)
    {
        // The clearances exceed what stands there: 12.5 against a foot radius of 11, 2.6 against a
        // pool rim at 1.7, and 1.6 against a vent foot of 0.95.
        if (Vector3.Distance(p, VolcanoPeak) < 12.5f) return true;
        foreach (var l in LavaPools) if (Vector3.Distance(p, l) < 2.6f) return true;
        foreach (var v in Vents) if (Vector3.Distance(p, v) < 1.6f) return true;
        return false;
    }

    static void DeadTree(MeshBuilder m, Vector3 at, float h, int seed)
    {
        m.color = Color.Hex("#2F2627");
        m.Cylinder(at, at + new Vector3(0, h, 0), 0.14f, 0.05f, 5, caps: false);
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2.1f + seed;
            var p = at + new Vector3(0, h * (0.45f + 0.17f * i), 0);
            m.Cylinder(p, p + new Vector3(MathF.Cos(a) * h * 0.3f, h * 0.22f, MathF.Sin(a) * h * 0.3f), 0.05f, 0.015f, 4, caps: false);
        }
    }

    static void Spire(MeshBuilder m, Vector3 at, float h, int seed)
    {
        int mark = m.Mark();
        m.color = Color.Hex("#463B3D");
        m.Cone(at, at + new Vector3(0.1f * (MeshBuilder.Hash(seed, 1, 2) - 0.5f), h, 0), h * 0.3f, 5, cap: false);
        m.color = Color.Hex("#554749");
        m.Cone(at + new Vector3(h * 0.25f, 0, h * 0.1f), at + new Vector3(h * 0.3f, h * 0.55f, h * 0.1f), h * 0.18f, 5, cap: false);
        m.Flatten(mark);
    }

    static Mesh? _lava, _wholeLava, _crater, _smoke;

    /// <summary>The moving and glowing parts of the volcano set: lava pools, the crater glow and smoke.</summary>
    static void VolcanoLife(GameObject root, bool whole)
    {
        var lavaMesh = whole ? _wholeLava ??= LavaMesh(true) : _lava ??= LavaMesh(false);
        _crater ??= CraterMesh();
        _smoke ??= new MeshBuilder().Sphere(Vector3.Zero, 0.5f, 7, 5).ToMesh("arena/smoke");
        var glowGo = new GameObject("LavaGlow");
        glowGo.transform.SetParent(root.transform);
        var lava = Draw(glowGo, lavaMesh, Color.White, unlit: true);
        var crater = new GameObject("CraterGlow");
        crater.transform.SetParent(root.transform);
        var cr = Draw(crater, _crater, Color.White, unlit: true);
        var flicker = glowGo.AddComponent<GlowFlicker>();
        flicker.renderers = new[] { lava, cr };

        Smoke(root, VolcanoPeak + new Vector3(0, 8.3f, 0), 2.2f, 6f, 4.2f);
        foreach (var v in Vents) Smoke(root, v + new Vector3(0, 0.7f, 0), 0.7f, 2.6f, 2.8f);
    }

    static void Smoke(GameObject root, Vector3 at, float size, float rise, float period)
    {
        var vent = new GameObject("Smoke");
        // The vent stays inactive until its arrays are filled and is switched on last, so
        // SmokeVent does not start without its puffs.
        vent.SetActive(false);
        vent.transform.SetParent(root.transform);
        vent.transform.localPosition = at;
        const int n = 4;
        var sv = vent.AddComponent<SmokeVent>();
        sv.puffs = new Transform[n];
        sv.renderers = new MeshRenderer[n];
        sv.rise = rise; sv.period = period; sv.drift = size * 0.6f;
        for (int i = 0; i < n; i++)
        {
            // The size is set on a holder, which leaves the puff's own transform, the one handed
            // to SmokeVent, at its defaults.
            var puffHolder = new GameObject("PuffHolder" + i);
            puffHolder.transform.SetParent(vent.transform);
            puffHolder.transform.localScale = new Vector3(size);
            var puff = new GameObject("Puff" + i);
            puff.transform.SetParent(puffHolder.transform);
            sv.puffs[i] = puff.transform;
            // Relies on VolcanoLife having made the smoke mesh before calling this.
            sv.renderers[i] = Draw(puff, _smoke!, new Color(0.62f, 0.6f, 0.62f, 0.5f), transparent: true, order: 1);
        }
        vent.SetActive(true);
    }

    static Mesh LavaMesh(bool whole)
    {
        var b = new MeshBuilder();
        var hot = Color.Hex("#FFD34D");
        var rim = Color.Hex("#E8401C");
        foreach (var pool in LavaPools)
        {
            using (b.Push(Matrix4x4.CreateScale(1.5f, 1f, 1.1f) * Matrix4x4.CreateTranslation(pool + new Vector3(0, 0.03f, 0))))
                b.Disc(Vector3.Zero, 1f, 12, hot, rim, 2);
        }
        foreach (var v in Vents)
            b.Disc(v + new Vector3(0, 0.72f, 0), 0.34f, 8, hot, rim, 1);
        // Glowing cracks in the ground close to the wall, where they show once the arena has shrunk.
        foreach (var (p, r, near, seed) in Spots(90, 2.2f, 5f, whole))
        {
            if (near >= 7f || r <= 0.78f || TooClose(p)) continue;
            float a = MeshBuilder.Hash(seed, 4, 4) * MathF.PI;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-d.Z, 0, d.X);
            var q = p + new Vector3(0, 0.02f, 0);
            for (int k = 0; k < 3; k++)
            {
                var from = q;
                q += d * 0.7f + side * ((MeshBuilder.Hash(seed, k, 9) - 0.5f) * 0.8f);
                Crack(b, from, q, 0.09f, hot, rim);
            }
        }
        return b.ToMesh("arena/lava");
    }

    /// <summary>A flat glowing strip on the ground, hot along its middle.</summary>
    static void Crack(MeshBuilder b, Vector3 from, Vector3 to, float width, Color hot, Color rim)
    {
        var dir = to - from;
        // The two ends must differ on the ground plane, or there is no direction to normalise. The
        // width is added on both sides, so the strip is twice as wide.
        var side = Vector3.Normalize(new Vector3(-dir.Z, 0, dir.X)) * width;
        b.color = rim;
        // A vertex takes the builder's colour at the time it is added, so the colour is switched
        // between the three rows: rim, hot, rim.
        int a0 = b.Vertex(from - side, Vector3.UnitY), a1 = b.Vertex(to - side, Vector3.UnitY);
        b.color = hot;
        int m0 = b.Vertex(from, Vector3.UnitY), m1 = b.Vertex(to, Vector3.UnitY);
        b.color = rim;
        int c0 = b.Vertex(from + side, Vector3.UnitY), c1 = b.Vertex(to + side, Vector3.UnitY);
        // side is dir turned a quarter to the left, so this order runs counter-clockwise seen from above.
        b.Quad(a0, m0, m1, a1);
        b.Quad(m0, c0, c1, m1);
    }

    static Mesh CraterMesh()
    {
        var b = new MeshBuilder();
        b.Disc(VolcanoPeak + new Vector3(0, 8.15f, 0), 2.35f, 12, Color.Hex("#FFE066"), Color.Hex("#F0501E"), 2);
        // Lava running down the slope towards the arena.
        var hot = Color.Hex("#FF8A2A");
        // Level direction from the peak to the arena's centre at the origin; the two streams leave
        // it by about 19 degrees to either side.
        var dirTo = Vector3.Normalize(new Vector3(-VolcanoPeak.X, 0, -VolcanoPeak.Z));
        for (int s = -1; s <= 1; s += 2)
        {
            var d = Vector3.Normalize(dirTo + Vector3.Cross(Vector3.UnitY, dirTo) * (0.35f * s));
            b.color = hot;
            // These heights are chosen against the cone's profile: at 9.5 units out the slope is
            // about 0.9 high and the stream ends at 1.0. Changing the Lathe profile means moving
            // these points, or the lava sinks in or floats.
            var top = VolcanoPeak + d * 2.3f + new Vector3(0, 8.1f, 0);
            var bottom = VolcanoPeak + d * 9.5f + new Vector3(0, 1.0f, 0);
            var mid = VolcanoPeak + d * 5.6f + new Vector3(0, 4.6f, 0);
            b.Capsule(top, mid, 0.35f, 0.3f, 5, 1);
            b.Capsule(mid, bottom, 0.3f, 0.2f, 5, 1);
        }
        return b.ToMesh("arena/crater");
    }

    // ================================================================== shadow

    /// <summary>
    /// The soft dark blob under a dinosaur: unlit, transparent, darkest in the middle, about
    /// <paramref name="length"/> long and half as wide, just above the floor.
    /// </summary>
    public static GameObject BuildShadow(float length = 1.5f)
    {
        var go = new GameObject("Shadow");
        go.transform.localPosition = new Vector3(0, 0.02f, 0);
        // The disc is one unit across, so the scale is the size itself: a length of 1.5 gives a
        // blob of 1.5 by about 0.83. This lets shadows of different sizes share one mesh.
        go.transform.localScale = new Vector3(length, 1f, length * 0.55f);
        Draw(go, _shadow ??= new MeshBuilder().Disc(Vector3.Zero, 0.5f, 16, new Color(0, 0, 0, 0.42f), new Color(0, 0, 0, 0f), 3).ToMesh("arena/shadow"),
            Color.White, unlit: true, transparent: true, order: -10);
        return go;
    }
}

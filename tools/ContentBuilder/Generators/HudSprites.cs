using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The pictures of the in-match screens, drawn from plain shapes: the skill and buff icons, the
/// game-mode icon, the kill feed's poison and suicide marks, the weapon and weapon-skin pictures,
/// and the head icons, flags and actor icons the rosters and cards show.
/// They land below "RefToResources/Sprites/" as images, which the atlas rule of that folder packs,
/// so each is found as a sprite by its path after "RefToResources/" (as the tables name them).
/// An image the content folder already holds is kept.
/// </summary>
public static class HudSprites
{
    public const string Folder = "RefToResources/Sprites/";

    private static readonly Rgba White = new(240, 240, 240);
    private static readonly Rgba Steel = new(200, 206, 214);
    private static readonly Rgba Dark = new(40, 44, 52);

    public static void AddMissing(SortedDictionary<string, byte[]> files, string source)
    {
        void Add(string path, Canvas canvas)
        {
            var rel = Folder + path + ".png";
            if (File.Exists(Path.Combine(source, rel))) return;
            files.TryAdd(rel, canvas.ToPng());
        }

        Add("Skills/Skill_Sprint", Badge(new Rgba(40, 110, 200), c => Chevrons(c, new Rgba(255, 220, 60))));
        Add("Skills/Skill_Heal", Badge(new Rgba(40, 150, 80), c => Cross(c, White)));
        Add("Skills/Skill_Turret", Badge(new Rgba(190, 110, 30), c => TurretSymbol(c, White)));
        Add("Buffs/Buff_Speed", Tile(new Rgba(220, 130, 30), c => Chevrons(c, White)));
        Add("Buffs/Buff_Heal", Tile(new Rgba(60, 170, 90), c => Cross(c, White)));
        Add("InGame/ICON_battle_Mode1", TeamsIcon());
        Add("InGame/ICON_battle_Mode4", TeamsIcon());
        Add("InGame/UI_finght_kill_icon_9", PoisonIcon());
        Add("InGame/ICON_killedIcon", SkullIcon());

        foreach (var (name, draw) in Weapons())
        {
            Add("Weapons/weapon_" + name, Weapon(128, 48, draw));
            Add("Weapons/weapon_" + name + "_s", Weapon(64, 24, draw));
            Add("Weapons/skin_" + name, Weapon(128, 48, draw));
            Add("Weapons/skin_" + name + "_s", Weapon(64, 24, draw));
        }

        Add("Heads/head_01", Head(new Rgba(90, 160, 240), new Rgba(240, 200, 160)));
        Add("Heads/head_02", Head(new Rgba(240, 110, 90), new Rgba(200, 150, 110)));
        Add("Heads/head_03", Head(new Rgba(70, 170, 110), new Rgba(225, 180, 140)));
        Add("Heads/head_04", Head(new Rgba(230, 190, 60), new Rgba(160, 110, 80)));
        Add("Flags/flag_01", Flag(new Rgba(40, 90, 190), White));
        Add("Flags/flag_02", Flag(new Rgba(200, 50, 50), new Rgba(250, 210, 60)));
        Add("Flags/flag_03", Flag(new Rgba(30, 140, 70), White));
        Add("Flags/flag_04", Flag(new Rgba(120, 60, 160), new Rgba(250, 210, 60)));
        Add("Actors/icon_role01", Head(new Rgba(60, 130, 90), new Rgba(240, 200, 160)));
        Add("Actors/icon_role02", Head(new Rgba(150, 100, 190), new Rgba(200, 150, 110)));
    }

    /// <summary>Where the HUD's own frame pictures go: beside its layouts, which name them as assets of their bundle.</summary>
    public const string FrameFolder = "Prefab/UI/Hud/";
    public const string JoystickRing = "Hud_JoystickRing";
    public const string JoystickThumb = "Hud_JoystickThumb";
    public const string EmptySeat = "Hud_EmptySeat";
    public const string EmptyWeapon = "Hud_EmptyWeapon";
    public const string HurtArrow = "Hud_HurtArrow";
    public const string GunFireArrow = "Hud_GunFireArrow";
    public const string JetPicture = "Hud_Jet";
    public const string RisePicture = "Hud_Rise";
    public const string PoisonVeil = "Hud_PoisonVeil";

    /// <summary>
    /// The pictures the HUD's templates carry themselves: the joystick's ring and thumb, and what an
    /// empty seat of the intro's rosters shows (a faint figure and no weapon), and the veil of the
    /// poison overlay (clear in the middle, the safe zone's violet blue thickening towards the edges). Each is a texture with
    /// a sprite of the whole of it, returned to be put beside it in the texture's bundle; an image
    /// the content folder already holds is kept.
    /// </summary>
    public static List<(string Texture, string Name, Engine.Rect Rect)> AddFramePictures(SortedDictionary<string, byte[]> files)
    {
        var list = new List<(string, string, Engine.Rect)>();
        void Add(string name, Canvas canvas)
        {
            string path = FrameFolder + name + ".png";
            files.TryAdd(path, canvas.ToPng());
            list.Add((path, name, new Engine.Rect(0, 0, canvas.Width, canvas.Height)));
        }

        var ring = new Canvas(128, 128);
        ring.Fill((x, y) => Dist(x, y, 64, 64) <= 62, new Rgba(255, 255, 255, 60));
        ring.Fill((x, y) => Dist(x, y, 64, 64) is <= 62 and >= 57, new Rgba(255, 255, 255, 200));
        // Four small arrows at the ring's inner edge: the ways the stick moves the player.
        ring.Fill((x, y) => Arrow(x, y, 64, 14, 0, 1) || Arrow(x, y, 64, 114, 0, -1) || Arrow(x, y, 14, 64, 1, 0) || Arrow(x, y, 114, 64, -1, 0), new Rgba(255, 255, 255, 190));
        Add(JoystickRing, ring);

        var thumb = new Canvas(64, 64);
        thumb.Fill((x, y) => Dist(x, y, 32, 32) <= 31, new Rgba(40, 44, 52, 140));
        thumb.Fill((x, y) => Dist(x, y, 32, 32) <= 27, new Rgba(240, 240, 240, 230));
        thumb.Fill((x, y) => Dist(x, y, 32, 32) <= 12, new Rgba(200, 206, 214, 255));
        Add(JoystickThumb, thumb);

        var seat = new Canvas(64, 64);
        seat.Fill((x, y) => Dist(x, y, 32, 32) <= 31, new Rgba(20, 24, 32, 150));
        seat.Fill((x, y) => Dist(x, y, 32, 62, 0.7f) <= 22 && Dist(x, y, 32, 32) <= 31, new Rgba(200, 206, 214, 70));
        seat.Fill((x, y) => Dist(x, y, 32, 26) <= 12, new Rgba(200, 206, 214, 70));
        Add(EmptySeat, seat);

        var weapon = new Canvas(64, 24);
        weapon.Fill((x, y) => Box(x, y, 8, 11, 56, 13) && ((int)x / 6) % 2 == 0, new Rgba(200, 206, 214, 90));
        Add(EmptyWeapon, weapon);

        // The damage direction: a band of the ring around the screen's middle with a broad head
        // pointing out of it, towards the attacker (up in the picture), red on a dark edge.
        var hurt = new Canvas(128, 64);
        hurt.Fill((x, y) => HurtShape(x, y, 3), new Rgba(30, 8, 8, 200));
        hurt.Fill((x, y) => HurtShape(x, y, 0), new Rgba(235, 40, 30, 240));
        Add(HurtArrow, hurt);

        // A shooter near the player: a head at the mini-map's edge pointing out towards him.
        var fire = new Canvas(32, 24);
        fire.Fill((x, y) => Head(x, y, 16, 2, 22, 14, 3), new Rgba(30, 8, 8, 220));
        fire.Fill((x, y) => Head(x, y, 16, 2, 22, 14, 0), new Rgba(255, 70, 50, 255));
        Add(GunFireArrow, fire);

        // The mech's jet: a nozzle and the flame it blows out behind (to the left), thrusting ahead.
        var jet = new Canvas(64, 64);
        jet.Fill((x, y) => Dist(x, y, 32, 32) <= 31, new Rgba(40, 44, 52, 200));
        jet.Fill((x, y) => Box(x, y, 30, 23, 48, 41) || Box(x, y, 46, 19, 54, 45), new Rgba(200, 206, 214, 255));
        jet.Fill((x, y) => x < 30 && x > 8 && MathF.Abs(y - 32) < (x - 8) * 0.45f, new Rgba(255, 150, 40, 255));
        jet.Fill((x, y) => x < 30 && x > 16 && MathF.Abs(y - 32) < (x - 16) * 0.3f, new Rgba(255, 230, 120, 255));
        Add(JetPicture, jet);

        // The mech's rise: an arrow up over two small wings.
        var rise = new Canvas(64, 64);
        rise.Fill((x, y) => Dist(x, y, 32, 32) <= 31, new Rgba(40, 44, 52, 200));
        rise.Fill((x, y) => Head(x, y, 32, 10, 30, 16, 0) || Box(x, y, 27, 26, 37, 48), new Rgba(120, 210, 255, 255));
        rise.Fill((x, y) => (y > 40 && y < 46 && MathF.Abs(x - 32) < 18 && MathF.Abs(x - 32) > 6), new Rgba(200, 206, 214, 255));
        Add(RisePicture, rise);
        var veil = new Canvas(128, 128);
        veil.Shade((x, y) =>
        {
            float u = x / 64f - 1, v = y / 64f - 1;
            float t = Math.Clamp((MathF.Sqrt(u * u + v * v) - 0.6f) / 0.6f, 0f, 1f);
            return new Rgba(70, 40, 170, (byte)MathF.Round(170 * t * t));
        });
        Add(PoisonVeil, veil);
        return list;
    }

    // The damage arrow's shape, grown by a margin: an arc of the ring (its centre far below the
    // picture) and a head above its middle.
    private static bool HurtShape(float x, float y, float grow)
    {
        float r = Dist(x, y, 64, 200);
        bool arc = r >= 146 - grow && r <= 158 + grow && MathF.Abs(x - 64) <= 58 + grow;
        return arc || Head(x, y, 64, 6, 56, 40, grow);
    }

    // A triangle with its tip at (cx, top), as wide as w at its base h lower, grown by a margin;
    // sideways, the tip at (cx, top) points right and the base lies h to its left.
    private static bool Head(float x, float y, float cx, float top, float w, float h, float grow, bool sideways = false)
    {
        if (sideways) return Head(y, -x, top, -cx, w, h, grow);
        float down = y - top + grow;
        return down >= 0 && y <= top + h + grow && MathF.Abs(x - cx) <= w / 2 * down / h + grow;
    }

    // A small triangle at (cx, cy) pointing along (dx, dy).
    private static bool Arrow(float x, float y, float cx, float cy, float dx, float dy)
    {
        float along = (x - cx) * dx + (y - cy) * dy;
        float across = MathF.Abs((x - cx) * dy - (y - cy) * dx);
        return along is >= -5 and <= 5 && across <= (5 - along) * 0.9f;
    }

    // ---- the pictures ----

    /// <summary>A round button face with a symbol on it.</summary>
    private static Canvas Badge(Rgba face, Action<Canvas> symbol)
    {
        var c = new Canvas(64, 64);
        c.Fill((x, y) => Dist(x, y, 32, 32) <= 31, Dark);
        c.Fill((x, y) => Dist(x, y, 32, 32) <= 28, face);
        symbol(c);
        return c;
    }

    /// <summary>A rounded square with a symbol on it.</summary>
    private static Canvas Tile(Rgba face, Action<Canvas> symbol)
    {
        var c = new Canvas(64, 64);
        c.Fill((x, y) => RoundRect(x, y, 1, 1, 63, 63, 10), Dark);
        c.Fill((x, y) => RoundRect(x, y, 4, 4, 60, 60, 8), face);
        symbol(c);
        return c;
    }

    private static void Cross(Canvas c, Rgba ink)
    {
        c.Fill((x, y) => RoundRect(x, y, 26, 14, 38, 50, 3) || RoundRect(x, y, 14, 26, 50, 38, 3), ink);
    }

    /// <summary>A sentry gun on its tripod, the barrel to the right: the turret drop.</summary>
    private static void TurretSymbol(Canvas c, Rgba ink)
    {
        c.Fill((x, y) => RoundRect(x, y, 18, 20, 38, 32, 3) || Box(x, y, 36, 23, 52, 27)
            || Slant(x, y, 27, 32, 20, 50, 4) || Slant(x, y, 28, 32, 36, 50, 4) || Box(x, y, 26, 32, 30, 50), ink);
    }

    /// <summary>Two arrow heads pointing right: speed.</summary>
    private static void Chevrons(Canvas c, Rgba ink)
    {
        static bool Chevron(float x, float y, float left)
        {
            // A band between two parallel ">" lines, 10 px wide across.
            float d = Math.Abs(y - 32) + (x - left);
            return d >= 0 && d <= 10 && Math.Abs(y - 32) <= 14;
        }
        c.Fill((x, y) => Chevron(x, y, 25) || Chevron(x, y, 39), ink);
    }

    /// <summary>Team battle: a blue and a red shield side by side.</summary>
    private static Canvas TeamsIcon()
    {
        var c = new Canvas(64, 64);
        static bool Shield(float x, float y, float cx)
        {
            if (y < 10 || y > 56 || Math.Abs(x - cx) > 13) return false;
            if (y <= 36) return true;
            // The point at the bottom.
            return Math.Abs(x - cx) <= 13f * (56 - y) / 20f;
        }
        c.Fill((x, y) => Shield(x, y, 18), new Rgba(60, 130, 240));
        c.Fill((x, y) => Shield(x, y, 46), new Rgba(230, 70, 60));
        c.Fill((x, y) => Math.Abs(x - 32) <= 2 && y >= 6 && y <= 58, White);
        return c;
    }

    /// <summary>Death in the poison: a green drop with a dark ring.</summary>
    private static Canvas PoisonIcon()
    {
        var c = new Canvas(48, 48);
        static bool Drop(float x, float y, float grow)
        {
            if (Dist(x, y, 24, 30) <= 13 + grow) return true;
            // The tip above the round part.
            return y >= 4 - grow && y <= 30 && Math.Abs(x - 24) <= (13 + grow) * (y - 4 + grow) / (26 + grow);
        }
        c.Fill((x, y) => Drop(x, y, 2), Dark);
        c.Fill((x, y) => Drop(x, y, 0), new Rgba(120, 220, 60));
        c.Fill((x, y) => Dist(x, y, 20, 32) <= 4, new Rgba(200, 250, 170));
        return c;
    }

    /// <summary>Death by one's own hand: a skull.</summary>
    private static Canvas SkullIcon()
    {
        var c = new Canvas(48, 48);
        c.Fill((x, y) => Dist(x, y, 24, 20) <= 15 || RoundRect(x, y, 15, 26, 33, 40, 3), White);
        c.Fill((x, y) => Dist(x, y, 18, 21) <= 4.5f || Dist(x, y, 30, 21) <= 4.5f, Dark);
        c.Fill((x, y) => y >= 34 && y <= 40 && (Math.Abs(x - 20) <= 1 || Math.Abs(x - 24) <= 1 || Math.Abs(x - 28) <= 1), Dark);
        return c;
    }

    /// <summary>A weapon's side view, drawn on a 128 x 48 grid and scaled to the picture's size.</summary>
    private delegate bool Shape(float x, float y);

    private static (string Name, Shape Draw)[] Weapons() =>
    [
        ("rifle", (x, y) =>
            Box(x, y, 8, 16, 30, 28) || Box(x, y, 30, 14, 88, 26) || Box(x, y, 88, 18, 122, 22)
            || Slant(x, y, 56, 26, 66, 42, 6) || Box(x, y, 34, 26, 40, 36) || Box(x, y, 52, 10, 70, 14)),
        ("shotgun", (x, y) =>
            Box(x, y, 6, 18, 34, 30) || Box(x, y, 34, 16, 78, 26) || Box(x, y, 78, 17, 124, 23)
            || Box(x, y, 80, 24, 106, 30) || Box(x, y, 38, 26, 44, 36)),
        ("sniper", (x, y) =>
            Box(x, y, 4, 18, 30, 30) || Box(x, y, 30, 18, 72, 26) || Box(x, y, 72, 20, 126, 23)
            || Box(x, y, 40, 8, 66, 14) || Box(x, y, 48, 14, 54, 18) || Box(x, y, 36, 26, 42, 36)),
        ("rocket", (x, y) =>
            Box(x, y, 14, 16, 100, 28) || Box(x, y, 4, 13, 16, 31) || Head(x, y, 112, 22, 16, 14, 0, sideways: true)
            || Box(x, y, 44, 28, 50, 40) || Box(x, y, 66, 28, 72, 38) || Box(x, y, 40, 8, 58, 16)),
        ("grenade", (x, y) =>
            Dist(x, y, 64, 28, 0.8f) <= 15 || Box(x, y, 58, 8, 72, 14) || Box(x, y, 70, 10, 84, 13)),
    ];

    private static Canvas Weapon(int w, int h, Shape shape)
    {
        var c = new Canvas(w, h);
        float sx = 128f / w, sy = 48f / h;
        // A dark outline one grid unit wide, then the body.
        c.Fill((x, y) => shape(x * sx, y * sy) || shape(x * sx - 2, y * sy) || shape(x * sx + 2, y * sy) || shape(x * sx, y * sy - 2) || shape(x * sx, y * sy + 2), Dark);
        c.Fill((x, y) => shape(x * sx, y * sy), Steel);
        return c;
    }

    /// <summary>A head and shoulders on a coloured disc.</summary>
    private static Canvas Head(Rgba back, Rgba skin)
    {
        var c = new Canvas(64, 64);
        c.Fill((x, y) => Dist(x, y, 32, 32) <= 31, back);
        c.Fill((x, y) => Dist(x, y, 32, 62, 0.7f) <= 22 && Dist(x, y, 32, 32) <= 31, Dark);
        c.Fill((x, y) => Dist(x, y, 32, 26) <= 12, skin);
        return c;
    }

    /// <summary>A flag of two bands on a pole.</summary>
    private static Canvas Flag(Rgba top, Rgba bottom)
    {
        var c = new Canvas(64, 48);
        c.Fill((x, y) => Box(x, y, 6, 4, 10, 46), Dark);
        c.Fill((x, y) => Box(x, y, 10, 6, 58, 22), top);
        c.Fill((x, y) => Box(x, y, 10, 22, 58, 38), bottom);
        return c;
    }

    // ---- shapes ----

    private static float Dist(float x, float y, float cx, float cy, float squash = 1f)
    {
        float dx = x - cx, dy = (y - cy) / squash;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static bool Box(float x, float y, float left, float top, float right, float bottom) => x >= left && x < right && y >= top && y < bottom;

    /// <summary>A grip leaning back: a band from (x0, y0) down to (x1, y1), w wide.</summary>
    private static bool Slant(float x, float y, float x0, float y0, float x1, float y1, float w)
    {
        if (y < y0 || y > y1) return false;
        float t = (y - y0) / (y1 - y0);
        float left = x0 + (x1 - x0) * t;
        return x >= left && x <= left + w;
    }

    private static bool RoundRect(float x, float y, float left, float top, float right, float bottom, float r)
    {
        if (!Box(x, y, left, top, right, bottom)) return false;
        float cx = Math.Clamp(x, left + r, right - r), cy = Math.Clamp(y, top + r, bottom - r);
        return Dist(x, y, cx, cy) <= r;
    }

    // ---- drawing ----

    private readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

    /// <summary>RGBA pixels, top row first; shapes are sampled 4 x 4 per pixel for smooth edges.</summary>
    private sealed class Canvas
    {
        private const int Samples = 4;
        private readonly int _w;
        private readonly int _h;
        private readonly byte[] _rgba;

        public int Width => _w;
        public int Height => _h;

        public Canvas(int w, int h)
        {
            _w = w;
            _h = h;
            _rgba = new byte[w * h * 4];
        }

        public void Fill(Func<float, float, bool> inside, Rgba colour)
        {
            for (int py = 0; py < _h; py++)
            {
                for (int px = 0; px < _w; px++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < Samples; sy++)
                    {
                        for (int sx = 0; sx < Samples; sx++)
                        {
                            if (inside(px + (sx + 0.5f) / Samples, py + (sy + 0.5f) / Samples)) hits++;
                        }
                    }
                    if (hits > 0) Blend(px, py, colour, hits / (float)(Samples * Samples));
                }
            }
        }

        /// <summary>Sets every pixel to the colour at its centre.</summary>
        public void Shade(Func<float, float, Rgba> colourAt)
        {
            for (int py = 0; py < _h; py++)
            {
                for (int px = 0; px < _w; px++)
                {
                    var c = colourAt(px + 0.5f, py + 0.5f);
                    int i = (py * _w + px) * 4;
                    (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            }
        }

        private void Blend(int x, int y, Rgba c, float coverage)
        {
            int i = (y * _w + x) * 4;
            float a = coverage * c.A / 255f;
            float under = _rgba[i + 3] / 255f;
            float outA = a + under * (1 - a);
            if (outA <= 0) return;
            _rgba[i] = Mix(c.R, _rgba[i], a, under, outA);
            _rgba[i + 1] = Mix(c.G, _rgba[i + 1], a, under, outA);
            _rgba[i + 2] = Mix(c.B, _rgba[i + 2], a, under, outA);
            _rgba[i + 3] = (byte)MathF.Round(outA * 255);
        }

        private static byte Mix(byte top, byte bottom, float a, float under, float outA) =>
            (byte)Math.Clamp(MathF.Round((top * a + bottom * under * (1 - a)) / outA), 0, 255);

        public byte[] ToPng() => ImageCodec.EncodePng(_w, _h, _rgba);
    }
}

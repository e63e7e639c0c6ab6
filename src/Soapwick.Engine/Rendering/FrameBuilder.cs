using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Builds the frame's draw list from the loaded scenes. World sprites and particles draw through the main
/// camera (the first camera by depth when none is tagged), since cameras here have no culling masks; every camera
/// draws its own canvases.</summary>
public static class FrameBuilder
{
    /// <summary>The lists one build sorts and filters in, kept between frames so that a frame with nothing new to
    /// show allocates nothing.</summary>
    sealed class Scratch
    {
        public readonly List<Camera> Cameras = new();
        public readonly List<IFullScreenPicture> Pictures = new();
        public readonly List<(IFullScreenPicture Picture, int Index)> Shown = new();
        public readonly List<Canvas> Roots = new(), Canvases = new();
        public readonly List<SpriteRenderer> Sprites = new();
        public readonly List<ParticleSystem> ParticleSystems = new();
        public readonly List<(int Layer, int Order, int Index, DrawItem Item)> World = new();

        public void Clear()
        {
            Cameras.Clear();
            Pictures.Clear();
            Shown.Clear();
            Roots.Clear();
            Canvases.Clear();
            Sprites.Clear();
            ParticleSystems.Clear();
            World.Clear();
        }
    }

    [ThreadStatic, ProcessWide("scratch lists of one frame's build, kept so a frame makes none")] static Scratch? scratch;

    public static DrawList Build(EngineRuntime runtime)
    {
        var list = new DrawList();
        Build(runtime, list);
        return list;
    }

    /// <summary>Refills <paramref name="list"/> with this frame.</summary>
    public static void Build(EngineRuntime runtime, DrawList list)
    {
        var s = scratch ?? new Scratch();
        scratch = null; // a nested build (none today) would take fresh lists rather than share these
        try { Fill(runtime, list, s); }
        finally
        {
            s.Clear();
            scratch = s;
        }
    }

    static void Fill(EngineRuntime runtime, DrawList list, Scratch s)
    {
        list.Reset(runtime.Screen.Width, runtime.Screen.Height);
        var screen = new Rect(0, 0, list.Width, list.Height);
        var cameras = s.Cameras;
        runtime.Components.InHierarchyOrder(cameras);
        // The main camera is the first tagged one in hierarchy order, as Camera.Main finds it.
        Camera? main = null;
        foreach (var c in cameras)
            if (c.Tag == Camera.MainCameraTag) { main = c; break; }
        // Cameras draw in ascending depth; equal depths keep their hierarchy order.
        StableSort.InPlace(cameras, static (a, b) => a.Depth.CompareTo(b.Depth));
        if (main is not { Enabled: true }) main = cameras.Count > 0 ? cameras[0] : null;
        if (main != null) list.ClearColor = main.BackgroundColor;

        runtime.Components.InHierarchyOrder(s.Pictures);
        foreach (var p in s.Pictures)
            if (p.ShowsPicture && p.Picture != null) s.Shown.Add((p, s.Shown.Count));
        s.Shown.Sort(static (a, b) => a.Picture.Order != b.Picture.Order ? a.Picture.Order.CompareTo(b.Picture.Order) : a.Index.CompareTo(b.Index));
        foreach (var (pic, _) in s.Shown)
            list.Items.Add(new DrawItem { Kind = DrawKind.Quad, Quad = Quad.FromRect(screen), Texture = pic.Picture, Source = ((Component)pic).SceneObject });

        UiLayout.Run();
        UiLayout.RootCanvases(s.Roots);
        foreach (var cam in cameras)
        {
            if (cam == main) AddWorld(runtime, cam, list.Items, s);
            UiPass.CanvasesFor(cam, overlay: false, s.Roots, s.Canvases);
            foreach (var canvas in s.Canvases) UiPass.Emit(canvas, list.Items);
        }
        UiPass.CanvasesFor(null, overlay: true, s.Roots, s.Canvases);
        foreach (var canvas in s.Canvases) UiPass.Emit(canvas, list.Items);
        KeyboardFocus.Emit(list);
        DialogOverlay.Emit(list);
    }

    static void AddWorld(EngineRuntime runtime, Camera cam, List<DrawItem> items, Scratch s)
    {
        var world = s.World;
        int index = 0;
        runtime.Components.InHierarchyOrder(s.Sprites);
        foreach (var r in s.Sprites)
        {
            if (r.Sprite is not { } sprite || r.Color.A <= 0) continue;
            var item = SpriteItem(cam, r.Transform.LocalToWorld, sprite, r.Color, r.FlipX, r.FlipY, r.SceneObject);
            if (item != null) world.Add((r.SortingLayerIndex, r.SortingOrder, index++, item));
        }
        runtime.Components.InHierarchyOrder(s.ParticleSystems);
        foreach (var ps in s.ParticleSystems)
        {
            int layer = SortingLayers.IndexOf(ps.SortingLayerName);
            var particles = ps.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                var m = Matrix4x4.CreateRotationZ(p.Rotation * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.Position);
                DrawItem? item;
                if (ps.Sprite is { } sprite)
                {
                    // Size is the diameter: scale the sprite so its larger side matches it.
                    float side = MathF.Max(sprite.Size.X, sprite.Size.Y);
                    var scaled = Matrix4x4.CreateScale(side > 0 ? p.Size / side : 1f) * m;
                    item = SpriteItem(cam, scaled, sprite, p.Color, false, false, ps.SceneObject);
                }
                else
                {
                    var c = cam.WorldToScreenPoint(p.Position);
                    float r = p.Size / 2 / cam.UnitsPerPixel;
                    item = new DrawItem { Kind = DrawKind.Dot, Quad = Quad.FromRect(new Rect(c.X - r, c.Y - r, 2 * r, 2 * r)), Color = p.Color, Source = ps.SceneObject };
                }
                if (item != null) world.Add((layer, ps.SortingOrder, index++, item));
            }
        }
        // Every index differs, so the sort's order is total and an unstable sort gives the stable result.
        world.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var w in world) items.Add(w.Item);
    }

    /// <summary>World units to screen pixels (origin bottom-left) for an orthographic camera.</summary>
    public static Matrix4x4 WorldToScreen(Camera cam)
    {
        var c = cam.Transform.Position;
        float ppu = 1f / cam.UnitsPerPixel;
        var centre = cam.WorldToScreenPoint(c);
        return Matrix4x4.CreateTranslation(-c.X, -c.Y, -c.Z) * Matrix4x4.CreateScale(ppu, ppu, 1) * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0);
    }

    /// <summary>A sprite's quad on the screen; flips swap the texture rectangle's sides.</summary>
    public static DrawItem? SpriteItem(Camera cam, Matrix4x4 localToWorld, Sprite s, Color color, bool flipX, bool flipY, SceneObject? source)
    {
        var t = s.Texture;
        if (t.Width <= 0 || t.Height <= 0) return null;
        var size = s.Size;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        // One matrix from the sprite's space to screen pixels: the same mapping as the camera's WorldToScreenPoint.
        var m = localToWorld * WorldToScreen(cam);
        Vector2 P(float x, float y)
        {
            var sp = Vector3.Transform(new Vector3(x, y, 0), m);
            return new Vector2(sp.X, sp.Y);
        }
        var uv = new Rect(s.TextureRect.X / t.Width, s.TextureRect.Y / t.Height, s.TextureRect.Width / t.Width, s.TextureRect.Height / t.Height);
        if (flipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (flipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        return new DrawItem
        {
            Kind = DrawKind.Quad, Quad = new Quad(P(x0, y0), P(x0, y1), P(x1, y1), P(x1, y0)),
            Texture = t, Uv = uv, Color = color, Source = source,
        };
    }
}

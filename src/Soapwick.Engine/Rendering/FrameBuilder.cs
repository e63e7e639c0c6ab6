using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Builds the frame's draw list from the loaded scenes. World sprites and particles draw through the main
/// camera (the first camera by depth when none is tagged), since cameras here have no culling masks; every camera
/// draws its own canvases.</summary>
public static class FrameBuilder
{
    public static DrawList Build(EngineRuntime runtime)
    {
        var list = new DrawList { Width = runtime.Screen.Width, Height = runtime.Screen.Height };
        var screen = new Rect(0, 0, list.Width, list.Height);
        var cameras = runtime.Components.InHierarchyOrder<Camera>().OrderBy(c => c.Depth).ToList();
        var main = Camera.Main is { Enabled: true } m ? m : cameras.FirstOrDefault();
        if (main != null) list.ClearColor = main.BackgroundColor;

        foreach (var (pic, _) in runtime.Components.InHierarchyOrder<IFullScreenPicture>()
                     .Where(p => p.ShowsPicture && p.Picture != null)
                     .Select((p, i) => (p, i)).OrderBy(x => x.p.Order).ThenBy(x => x.i))
            list.Items.Add(new DrawItem { Kind = DrawKind.Quad, Quad = Quad.FromRect(screen), Texture = pic.Picture, Source = ((Component)pic).SceneObject });

        UiLayout.Run();
        foreach (var cam in cameras)
        {
            if (cam == main) AddWorld(cam, list.Items);
            foreach (var canvas in UiPass.CanvasesFor(cam, overlay: false)) UiPass.Emit(canvas, list.Items);
        }
        foreach (var canvas in UiPass.CanvasesFor(null, overlay: true)) UiPass.Emit(canvas, list.Items);
        KeyboardFocus.Emit(list);
        DialogOverlay.Emit(list);
        return list;
    }

    static void AddWorld(Camera cam, List<DrawItem> items)
    {
        var world = new List<(int Layer, int Order, int Index, DrawItem Item)>();
        int index = 0;
        var runtime = EngineRuntime.Require();
        foreach (var r in runtime.Components.InHierarchyOrder<SpriteRenderer>())
        {
            if (r.Sprite is not { } s || r.Color.A <= 0) continue;
            var item = SpriteItem(cam, r.Transform.LocalToWorld, s, r.Color, r.FlipX, r.FlipY, r.SceneObject);
            if (item != null) world.Add((r.SortingLayerIndex, r.SortingOrder, index++, item));
        }
        foreach (var ps in runtime.Components.InHierarchyOrder<ParticleSystem>())
        {
            int layer = SortingLayers.IndexOf(ps.SortingLayerName);
            foreach (var p in ps.Particles)
            {
                var m = Matrix4x4.CreateRotationZ(p.Rotation * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.Position);
                DrawItem? item;
                if (ps.Sprite is { } s)
                {
                    // Size is the diameter: scale the sprite so its larger side matches it.
                    float side = MathF.Max(s.Size.X, s.Size.Y);
                    var scaled = Matrix4x4.CreateScale(side > 0 ? p.Size / side : 1f) * m;
                    item = SpriteItem(cam, scaled, s, p.Color, false, false, ps.SceneObject);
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
        foreach (var w in world.OrderBy(w => w.Layer).ThenBy(w => w.Order).ThenBy(w => w.Index)) items.Add(w.Item);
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

using System.Numerics;
using Commando.Engine.UI;
using Raylib_cs;
using EColor = Commando.Engine.Core.Color;
using Image = Commando.Engine.UI.Image;
using Text = Commando.Engine.UI.Text;

namespace Commando.Desktop;

/// <summary>Draws the UI's draw list with raylib, in window pixels, so it stays crisp at any window size.</summary>
public sealed class UiPainter(Fonts fonts) : IDisposable
{
    /// <summary>The player's text size, a factor on every text's own.</summary>
    public float TextScale { get; set; } = 1f;

    private readonly Dictionary<Picture, (Texture2D Texture, int Version, long Used)> textures = new();
    private readonly Dictionary<Text, TextLayout> layouts = new();
    private long frame;
    private Engine.Core.Scene? preparedScene;

    /// <summary>Frames a texture may go undrawn before it is let go: pictures of a scene that has gone are freed.</summary>
    public const int UnusedFrames = 600;
    private readonly List<string> lines = new();

    /// <summary>
    /// Makes room for the layout of every text of a newly shown scene, hidden ones included (a reload cue, a card's
    /// line), so the frame that first shows one allocates nothing for it.
    /// </summary>
    public void Prepare(Engine.Core.Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (scene == preparedScene) return;
        preparedScene = scene;
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is Text text && !layouts.ContainsKey(text)) layouts[text] = new TextLayout();
        }
    }

    public void Draw(UiSystem ui)
    {
        frame++;
        if (frame % 120 == 0) Evict();
        ui.Collect();
        Engine.Core.Rect? clip = null;
        var items = ui.Items;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Clip != clip)
            {
                if (clip is not null) Raylib.EndScissorMode();
                clip = item.Clip;
                if (clip is { } c)
                    Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
            }
            var shadow = item.Graphic.GetComponent<Shadow>();
            if (shadow is not null && !shadow.enabled) shadow = null;
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item.Rect, item.Scale.Y, shadow); break;
                case Text text: DrawText(text, item.Rect, item.Scale.Y, shadow); break;
            }
        }
        if (clip is not null) Raylib.EndScissorMode();
    }

    private static Color ToRl(EColor c) => new(
        (byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255),
        (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));

    private void DrawImage(Image image, Engine.Core.Rect r, float scale, Shadow? shadow)
    {
        var color = image.color * image.tint;
        if (color.a <= 0.003f || r.width <= 0 || r.height <= 0) return;
        if (shadow is not null)
        {
            var d = shadow.effectDistance * scale;
            var shade = shadow.effectColor with { a = shadow.effectColor.a * color.a };
            DrawShape(image, new Engine.Core.Rect(r.x + d.X, r.y + d.Y, r.width, r.height), shade, scale, withOutline: false);
        }
        DrawShape(image, r, color, scale, withOutline: true);
    }

    private void DrawShape(Image image, Engine.Core.Rect r, EColor color, float scale, bool withOutline)
    {
        var tint = ToRl(color);
        var rect = new Rectangle(r.x, r.y, r.width, r.height);

        if (image.fillMethod == FillMethod.Radial360)
        {
            var center = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
            var radius = Math.Min(r.width, r.height) / 2;
            var start = -90f + image.fillOrigin;
            Raylib.DrawRing(center, radius * 0.62f, radius, start, start + 360f * image.fillAmount, 48, tint);
            return;
        }

        var fill = image.fillMethod == FillMethod.None ? 1f : image.fillAmount;
        if (fill <= 0f) return;
        var src = new Rectangle(0, 0, 1, 1);
        if (image.fillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * fill;
            if (image.fillOrigin == 1) rect.X += rect.Width - w;
            rect.Width = w;
            src = image.fillOrigin == 1 ? new Rectangle(1 - fill, 0, fill, 1) : new Rectangle(0, 0, fill, 1);
        }
        else if (image.fillMethod == FillMethod.Vertical)
        {
            var h = rect.Height * fill;
            rect.Y += rect.Height - h;
            rect.Height = h;
            src = new Rectangle(0, 1 - fill, 1, fill);
        }

        if (image.sprite is { } sprite)
        {
            var tex = Texture(sprite);
            var source = new Rectangle(src.X * tex.Width, src.Y * tex.Height, src.Width * tex.Width, src.Height * tex.Height);
            if (image.preserveAspect)
            {
                var aspect = (float)sprite.width / sprite.height;
                var w = Math.Min(rect.Width, rect.Height * aspect);
                var h = w / aspect;
                rect = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            }
            // A picture may be turned in the screen's plane (the objective arrow); it turns about its centre.
            var q = image.transform.localRotation;
            var degrees = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
            if (MathF.Abs(degrees) > 0.01f)
            {
                var centred = new Rectangle(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Width, rect.Height);
                Raylib.DrawTexturePro(tex, source, centred, new Vector2(rect.Width / 2, rect.Height / 2), degrees, tint);
            }
            else
            {
                Raylib.DrawTexturePro(tex, source, rect, Vector2.Zero, 0f, tint);
            }
        }
        else if (image.cornerRadius > 0)
        {
            Raylib.DrawRectangleRounded(rect, image.cornerRadius, 10, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, tint);
        }

        if (withOutline && image.outlineWidth > 0 && image.outlineColor.a > 0)
        {
            var outline = ToRl(image.outlineColor * image.tint with { a = image.outlineColor.a * color.a });
            var width = Math.Max(1f, image.outlineWidth * scale);
            if (image.cornerRadius > 0) Raylib.DrawRectangleRoundedLinesEx(rect, image.cornerRadius, 10, width, outline);
            else Raylib.DrawRectangleLinesEx(rect, width, outline);
        }
    }

    private Texture2D Texture(Picture picture)
    {
        if (textures.TryGetValue(picture, out var entry) && entry.Version == picture.Version)
        {
            textures[picture] = entry with { Used = frame };
            return entry.Texture;
        }
        if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        var tex = Upload(picture);
        textures[picture] = (tex, picture.Version, frame);
        return tex;
    }

    /// <summary>The picture as a texture, sampled as the UI draws it.</summary>
    public static Texture2D Upload(Picture picture)
    {
        Texture2D tex;
        unsafe
        {
            fixed (byte* data = picture.Pixels)
            {
                var img = new Raylib_cs.Image
                {
                    Data = data,
                    Width = picture.width,
                    Height = picture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Repeating would bleed the opposite edge into a picture's border when it is scaled.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private void DrawText(Text text, Engine.Core.Rect r, float scale, Shadow? shadow)
    {
        if (text.Chars.IsEmpty) return;
        var color = text.color * text.tint;
        if (color.a <= 0.003f) return;
        var font = text.bold ? fonts.Bold : fonts.Regular;
        var size = Math.Max(4f, text.fontSize * scale * TextScale);
        var spacing = size * 0.02f;
        var lineHeight = size * 1.18f;

        var layout = Layout(text, font, size, spacing, r.width);
        var lines = layout.Lines;
        // One line too long for its box (a longer word in another language) is drawn smaller to fit; widths scale
        // with the size, so the lines stand.
        var fit = lines.Count == 1 && lines[0].Width > r.width && r.width > 0 ? Math.Max(0.55f, r.width / lines[0].Width) : 1f;
        // Wrapped lines taller than their box (a larger text size, a longer language) are drawn smaller too.
        if (lines.Count > 1 && lines.Count * lineHeight > r.height && r.height > 0) fit = Math.Max(0.55f, r.height / (lines.Count * lineHeight));
        size *= fit;
        spacing *= fit;
        lineHeight *= fit;
        var total = lines.Count * lineHeight;
        var align = (int)text.alignment;
        var col = align % 3;
        var row = align / 3;
        var y = row switch { 0 => r.y, 1 => r.y + (r.height - total) / 2, _ => r.yMax - total };
        var tint = ToRl(color);
        var shadowTint = shadow is null ? default : ToRl(shadow.effectColor with { a = shadow.effectColor.a * color.a });
        var offset = shadow is null ? Vector2.Zero : shadow.effectDistance * scale;
        for (var i = 0; i < lines.Count; i++)
        {
            var (w, utf8) = lines[i];
            w *= fit;
            var x = col switch { 0 => r.x, 1 => r.x + (r.width - w) / 2, _ => r.xMax - w };
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) / 2));
            unsafe
            {
                fixed (byte* p = utf8)
                {
                    if (shadow is not null) Raylib.DrawTextEx(font, (sbyte*)p, at + offset, size, spacing, shadowTint);
                    Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, tint);
                }
            }
            y += lineHeight;
        }
    }

    /// <summary>A text's lines and their widths, worked out again only when the text, its size or its box changes.</summary>
    private sealed class TextLayout
    {
        public int Version = -1;
        public float Size, Width;
        public bool Bold, Wrapped;
        /// <summary>Each line with its width and its UTF-8 bytes (ending in 0), so drawing marshals nothing.</summary>
        public readonly List<(float Width, byte[] Utf8)> Lines = new(1);

        /// <summary>The bytes of a one-line text, kept and reused as it changes (a counter, the frame rate).</summary>
        public byte[] Single = new byte[32];
    }

    private TextLayout Layout(Text text, Font font, float size, float spacing, float width)
    {
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            layouts[text] = layout;
        }
        if (layout.Version == text.Version && layout.Size == size && layout.Width == width
            && layout.Bold == text.bold && layout.Wrapped == text.wrap)
            return layout;
        layout.Version = text.Version;
        layout.Size = size;
        layout.Width = width;
        layout.Bold = text.bold;
        layout.Wrapped = text.wrap;
        var chars = text.Chars;
        if (!chars.Contains('\n'))
        {
            // One line (a wrapped text that fits its box is one too), the common case of a changing number: no
            // splitting and, once the buffer fits, no allocation.
            var count = System.Text.Encoding.UTF8.GetByteCount(chars) + 1;
            if (layout.Single.Length < count) layout.Single = new byte[Math.Max(count, 32)];
            var written = System.Text.Encoding.UTF8.GetBytes(chars, layout.Single);
            layout.Single[written] = 0;
            float lineWidth;
            unsafe
            {
                fixed (byte* p = layout.Single) lineWidth = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
            }
            if (!text.wrap || lineWidth <= width)
            {
                layout.Lines.Clear();
                layout.Lines.Add((lineWidth, layout.Single));
                return layout;
            }
        }
        lines.Clear();
        foreach (var paragraph in text.text.Split('\n'))
        {
            if (!text.wrap) { lines.Add(paragraph); continue; }
            Wrap(font, paragraph, size, spacing, width, lines);
        }
        layout.Lines.Clear();
        foreach (var line in lines)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
            System.Text.Encoding.UTF8.GetBytes(line, bytes);
            layout.Lines.Add((Raylib.MeasureTextEx(font, line, size, spacing).X, bytes));
        }
        return layout;
    }

    private static void Wrap(Font font, string paragraph, float size, float spacing, float width, List<string> into)
    {
        var words = paragraph.Split(' ');
        var current = "";
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
            {
                into.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }
        into.Add(current);
    }

    // Entries are removed while the dictionaries are walked, which they allow: no list of the stale ones to grow.
    private void Evict()
    {
        foreach (var (picture, entry) in textures)
        {
            if (frame - entry.Used <= UnusedFrames) continue;
            Raylib.UnloadTexture(entry.Texture);
            textures.Remove(picture);
        }
        // A text's layout goes with the text: one kept hidden for a while (a reload cue) must find it when shown.
        foreach (var (text, _) in layouts)
            if (text.gameObject.IsDestroyed) layouts.Remove(text);
    }

    public void Dispose()
    {
        foreach (var (tex, _, _) in textures.Values) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}

/*
 * Turns a sprite and its fill settings into the vertices and triangles of a canvas image, and maps
 * hit points back to sprite pixels using the same borders. Setters of the mesh settings mark the
 * vertices dirty; OnPopulateMesh then picks one generator by image type, or a default quad when
 * there is no sprite. A generator empties the builder through ClearForFill, works out rectangles
 * and texture coordinates, and emits vertices through WriteVertex, mostly by way of AddQuad.
 * Filled images lay their corners in shared arrays that ImageCore.RadialCut trims in place. Stored
 * settings bypass the setters, so OnAfterDeserialize brings them back into range.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Graphics;

/// <summary>
/// The full image: the sprite part plus the image type (Simple, Sliced, Tiled, Filled) with its fill settings,
/// the border-aware hit mapping and the mesh generation. Every vertex goes through <see cref="WriteVertex"/>,
/// which each graphic class overrides to decide what a vertex carries.
/// <para>The scratch arrays of the Sliced and Filled meshes are class-wide (one set per graphic class) and valid
/// during one mesh fill only; the canvas rebuilds one graphic at a time.</para>
/// </summary>
[ScriptBase]
public abstract class ImageCore<TSelf> : SpriteImageCore<TSelf>, ITemplateFieldsLoaded
    where TSelf : ImageCore<TSelf>
{
    /// <summary>Most vertices one mesh may carry; Tiled enlarges its tiles to stay within it.</summary>
    public const int MaxTiledVertices = 65000;

    /// <summary>
    /// Read in three places that must agree: the generator choice, the preferred size and the hit
    /// mapping.
    /// </summary>
    [TemplateField] protected internal ImageCore.Type m_Type = ImageCore.Type.Simple;
    /// <summary>
    /// When false, Sliced skips its middle patch and Tiled its centre tiles; a Tiled sprite without
    /// borders then draws nothing at all.
    /// </summary>
    [TemplateField] protected internal bool m_FillCenter = true;
    [TemplateField] protected internal ImageCore.FillMethod m_FillMethod = ImageCore.FillMethod.Radial360;
    /// <summary>
    /// Share of the image shown by Filled. Below 0.001 the mesh stays empty; at 1 the radial
    /// methods skip cutting and draw the whole quad.
    /// </summary>
    [TemplateField] protected internal float m_FillAmount = 1f;
    [TemplateField] protected internal bool m_FillClockwise = true;
    /// <summary>
    /// Its meaning depends on m_FillMethod: 1 is Right for Horizontal, Top for Vertical, TopLeft
    /// for Radial90, Left for Radial180 and Right for Radial360.
    /// </summary>
    [TemplateField] protected internal int m_FillOrigin;
    /// <summary>
    /// Looked at for Simple images only; a Sliced image that falls back to the simple quad ignores
    /// it.
    /// </summary>
    [TemplateField] protected internal bool m_UseSpriteMesh;

    /// <summary>
    /// Statics of a generic class exist once per TSelf, so two graphic classes never share these
    /// arrays. Whatever a fill leaves in them is overwritten by the next one, so nothing may keep a
    /// reference for later use.
    /// </summary>
    private static Vector2[]? s_VertScratch, s_UVScratch;
    private static Vector3[]? s_Xy, s_Uv;

    protected static Vector2[] VertScratch => s_VertScratch ??= new Vector2[4];
    protected static Vector2[] UVScratch => s_UVScratch ??= new Vector2[4];
    protected static Vector3[] Xy => s_Xy ??= new Vector3[4];
    protected static Vector3[] Uv => s_Uv ??= new Vector3[4];

    // ----- properties -----

    public ImageCore.Type type
    {
        get => m_Type;
        // Only a Set that reports true marks the vertices dirty, so assigning the current type
        // again costs no mesh rebuild.
        set { if (ValueSetter.Set(ref m_Type, value)) SetVerticesDirty(); }
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set { if (ValueSetter.Set(ref m_FillCenter, value)) SetVerticesDirty(); }
    }

    /// <summary>A change also resets <see cref="fillOrigin"/> to 0.</summary>
    public ImageCore.FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            // Assigning the method already in use returns here, which also keeps the chosen
            // origin.
            if (!ValueSetter.Set(ref m_FillMethod, value)) return;
            SetVerticesDirty();
            // Origin numbers mean different edges or corners under each method, and 2 or 3 have no
            // meaning for Horizontal and Vertical. The field is written directly because the
            // vertices are already marked dirty.
            m_FillOrigin = 0;
        }
    }

    /// <summary>Kept in [0, 1].</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        // Clamping comes before the comparison: assigning 1.5 while 1 is stored counts as no
        // change.
        set { if (ValueSetter.Set(ref m_FillAmount, Math.Clamp(value, 0f, 1f))) SetVerticesDirty(); }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set { if (ValueSetter.Set(ref m_FillClockwise, value)) SetVerticesDirty(); }
    }

    /// <summary>Read through the origin enumeration of the current fill method; not range checked.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        // An out-of-range number is tolerated by the mesh code: the radial methods wrap it (5 acts
        // as 1, -1 as 3), while Horizontal and Vertical treat anything but 1 as 0.
        set { if (ValueSetter.Set(ref m_FillOrigin, value)) SetVerticesDirty(); }
    }

    public bool useSpriteMesh
    {
        get => m_UseSpriteMesh;
        set { if (ValueSetter.Set(ref m_UseSpriteMesh, value)) SetVerticesDirty(); }
    }

    /// <summary>1 minus <see cref="SpriteImageCore{TSelf}.alphaHitTestMinimumThreshold"/>, both ways.</summary>
    public float eventAlphaThreshold
    {
        // Setting 0.25 here stores 0.75. The vertices are not marked dirty, since no mesh
        // generator here reads the threshold.
        get => 1 - m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = 1 - value;
    }

    /// <summary>The pixels per unit the Sliced mesh divides the sprite's borders by.</summary>
    protected virtual float SlicedPixelsPerUnit => pixelsPerUnit;

    /// <summary>
    /// Sliced and Tiled images can stretch or repeat their middle, so they ask only for the
    /// sprite's minimum size; the other types ask for its full rectangle.
    /// </summary>
    protected override Vector2 PreferredSpriteSize(Sprite s)
        => m_Type is ImageCore.Type.Sliced or ImageCore.Type.Tiled ? s.MinSize : s.Rect.Size;

    // ----- stored settings -----

    [ScriptHidden]
    public void OnBeforeSerialize() { }

    /// <summary>Repairs stored fill settings: an origin out of range for its method becomes 0, the amount is clamped.</summary>
    [ScriptHidden]
    public void OnAfterDeserialize()
    {
        // The tests run from the narrowest case outwards: negative numbers first, then the
        // two-valued methods, then the four-valued ones. Origin 2 becomes 0 for Vertical but
        // survives for Radial90; origin 4 becomes 0 for every method.
        if (m_FillOrigin < 0) m_FillOrigin = 0;
        else if (m_FillOrigin > 1 && m_FillMethod is ImageCore.FillMethod.Horizontal or ImageCore.FillMethod.Vertical) m_FillOrigin = 0;
        else if (m_FillOrigin > 3) m_FillOrigin = 0;
        // Loaded values are written straight to the field, so the range that the fillAmount setter
        // keeps has to be restored here.
        m_FillAmount = Math.Clamp(m_FillAmount, 0f, 1f);
    }

    /// <summary>
    /// Settings loaded from a template skip the setters as well, so they get the same repair.
    /// </summary>
    void ITemplateFieldsLoaded.OnTemplateFieldsLoaded() => OnAfterDeserialize();

    // ----- hit mapping -----

    /// <summary>Simple and Filled map proportionally; Sliced and Tiled keep the borders at sprite scale.</summary>
    [ScriptHidden]
    public override Vector2 MapCoordinate(Vector2 local, RectF rect)
    {
        if (m_Type is ImageCore.Type.Simple or ImageCore.Type.Filled) return base.MapCoordinate(local, rect);
        // From here on a sprite is required: the border-aware types cannot be mapped without one.
        var s = activeSprite!;
        var sr = s.Rect;
        var border = s.Border;
        // Two sets of borders are in play: the adjusted ones are sizes on the drawn rectangle and
        // decide which zone the point is in, the raw ones are sprite pixels and place the result.
        var adjusted = GetAdjustedBorders(border / pixelsPerUnit, rect);
        // Each axis is mapped on its own, X in the first pass and Y in the second, because a point
        // can lie in a border on one axis and in the middle on the other.
        for (int i = 0; i <= 1; i++)
        {
            float value = i == 0 ? local.X : local.Y;
            float lowAdj = i == 0 ? adjusted.X : adjusted.Y, highAdj = i == 0 ? adjusted.Z : adjusted.W;
            float low = i == 0 ? border.X : border.Y, high = i == 0 ? border.Z : border.W;
            float rectSize = i == 0 ? rect.Width : rect.Height, spriteSize = i == 0 ? sr.Width : sr.Height;
            // Inside the low border the value stays as it is. Inside the high border the distance
            // to the far edge is kept: on a rectangle 200 wide with a sprite 50 wide, 195 becomes
            // 195 - 150 = 45, still 5 from the edge.
            if (value <= lowAdj) { }
            else if (rectSize - value <= highAdj) value -= rectSize - spriteSize;
            else if (m_Type == ImageCore.Type.Sliced)
            {
                // The stretched middle maps proportionally. With borders of 10, a rectangle of 200
                // and a sprite of 50, 100 gives t = (100 - 10) / 180 = 0.5 and so 10 + 30 * 0.5 =
                // 25.
                float end = rectSize - highAdj;
                // When the borders meet there is no middle to divide by, so t is 0.
                float t = lowAdj == end ? 0f : Math.Clamp((value - lowAdj) / (end - lowAdj), 0f, 1f);
                value = low + (spriteSize - high - low) * t;
            }
            else
            {
                // The tiled middle wraps instead of stretching. With borders of 10 and a sprite of
                // 50 the repeat length is 30, so 105 becomes 95, then 5, then 15.
                value -= lowAdj;
                value = Repeat(value, spriteSize - low - high);
                value += low;
            }
            if (i == 0) local.X = value; else local.Y = value;
        }
        return local;
    }

    /// <summary>
    /// Floor, unlike a plain remainder, also brings negative values into range: -5 with length 30
    /// gives 25. The clamp catches results that rounding pushes just past either end.
    /// </summary>
    private static float Repeat(float x, float length) => Math.Clamp(x - MathF.Floor(x / length) * length, 0f, length);

    // ----- mesh generation -----

    /// <summary>
    /// Writes one vertex: position (x, y, 0) in local units, the graphic's colour in 8 bits and a texture
    /// coordinate of the sprite's texture. The standard form fills the builder's other channels with their defaults.
    /// </summary>
    protected virtual void WriteVertex(VertexBuilder builder, Vector3 position, Rgba32 color, Vector2 uv)
        => builder.AddVertex(position, color, uv);

    /// <summary>Empties the builder before a mesh is written (its lists made sure to exist).</summary>
    protected virtual void ClearForFill(VertexBuilder builder)
    {
        // An override must also leave the builder with no vertices, because the simple quad and
        // the sprite mesh use indices counted from 0.
        builder.Clear();
        builder.InitializeListIfRequired();
    }

    /// <summary>Runs after the Simple quad was written.</summary>
    protected virtual void OnSimpleQuadWritten(VertexBuilder builder) { }

    /// <summary>No sprite: the canvas graphic's own quad; otherwise the mesh of the image type.</summary>
    protected internal override void OnPopulateMesh(VertexBuilder toFill)
    {
        // The generators for Sliced and for the sprite's own mesh dereference activeSprite, so the
        // missing sprite has to be dealt with before the switch.
        if (activeSprite == null) { FillDefaultQuad(toFill); return; }
        switch (m_Type)
        {
            case ImageCore.Type.Simple:
                if (m_UseSpriteMesh) GenerateSprite(toFill, m_PreserveAspect);
                else GenerateSimpleSprite(toFill, m_PreserveAspect);
                break;
            case ImageCore.Type.Sliced: GenerateSlicedSprite(toFill); break;
            case ImageCore.Type.Tiled: GenerateTiledSprite(toFill); break;
            case ImageCore.Type.Filled: GenerateFilledSprite(toFill, m_PreserveAspect); break;
            default: ClearForFill(toFill); break; // an unknown type draws nothing
        }
    }

    /// <summary>One quad over the drawing rectangle with the sprite's outer texture coordinates.</summary>
    protected virtual void GenerateSimpleSprite(VertexBuilder vh, bool lPreserveAspect)
    {
        // Holds (xMin, yMin, xMax, yMax), the same layout as OuterUv, so each corner takes
        // matching components from both.
        var v = GetDrawingDimensions(lPreserveAspect);
        var uv = activeSprite?.OuterUv ?? Vector4.Zero;
        var color = Color.ToRgba32();
        ClearForFill(vh);
        WriteVertex(vh, new Vector3(v.X, v.Y, 0), color, new Vector2(uv.X, uv.Y));
        WriteVertex(vh, new Vector3(v.X, v.W, 0), color, new Vector2(uv.X, uv.W));
        WriteVertex(vh, new Vector3(v.Z, v.W, 0), color, new Vector2(uv.Z, uv.W));
        WriteVertex(vh, new Vector3(v.Z, v.Y, 0), color, new Vector2(uv.Z, uv.Y));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        OnSimpleQuadWritten(vh);
    }

    /// <summary>The sprite's own mesh, scaled from its bounds to the rectangle and placed from the pivot.</summary>
    protected virtual void GenerateSprite(VertexBuilder vh, bool lPreserveAspect)
    {
        var s = activeSprite!;
        var size = s.Rect.Size;
        // Brings the sprite's pivot from pixels to a 0..1 fraction, the scale on which it is
        // compared with the rectangle's pivot below.
        var spritePivot = s.Pivot / size;
        var rectPivot = RectPlacement.Pivot;
        var r = PixelAdjustedRect();
        // A sprite of size (0, 0) has no aspect ratio to preserve, so the rectangle is then left
        // alone.
        if (lPreserveAspect && size.LengthSquared() > 0) PreserveSpriteAspectRatio(ref r, size);
        var drawingSize = new Vector2(r.Width, r.Height);
        var bounds = s.Bounds.Size;
        // Makes up for the sprite and the rectangle having different pivots. With rectangle pivot
        // 0.5, sprite pivot 0 and a width of 100 the offset is 50, so a vertex at 0 lands at -50,
        // the rectangle's left edge.
        var drawOffset = (rectPivot - spritePivot) * drawingSize;
        var color = Color.ToRgba32();
        ClearForFill(vh);
        var vertices = s.Vertices;
        var uvs = s.Uvs;
        for (int i = 0; i < vertices.Count; i++)
        {
            var p = vertices[i];
            WriteVertex(vh, new Vector3(p.X / bounds.X * drawingSize.X - drawOffset.X, p.Y / bounds.Y * drawingSize.Y - drawOffset.Y, 0), color, uvs[i]);
        }
        var triangles = s.Triangles;
        // Indices are copied without an offset, which holds only because the builder was emptied
        // and the vertices were added in sprite order. One or two leftover indices at the end are
        // dropped.
        for (int k = 0; k + 2 < triangles.Count; k += 3) vh.AddTriangle(triangles[k], triangles[k + 1], triangles[k + 2]);
    }

    /// <summary>Nine patches from the sprite's borders, column by column from the left, each column bottom to top.</summary>
    protected virtual void GenerateSlicedSprite(VertexBuilder toFill)
    {
        // Without borders there are no patches to separate. The aspect flag is passed as false, so
        // the quad fills the rectangle just as the nine patches would.
        if (!hasBorder) { GenerateSimpleSprite(toFill, false); return; }
        var s = activeSprite!;
        var outer = s.OuterUv;
        var inner = s.InnerUv;
        var padding = s.Padding;
        var border = s.Border;
        var rect = PixelAdjustedRect();
        float ppu = SlicedPixelsPerUnit;
        // Borders are divided down to local units first and then fitted to the rectangle; padding
        // gets the same divisor but no fitting.
        var adjusted = GetAdjustedBorders(border / ppu, rect);
        padding /= ppu;

        var vs = VertScratch;
        var us = UVScratch;
        // The four entries are grid lines from low to high: padding edge, inner border, inner
        // border, padding edge. X and Y of one entry belong to separate axes, so the loops below
        // pair them freely.
        vs[0] = new Vector2(padding.X, padding.Y);
        vs[3] = new Vector2(rect.Width - padding.Z, rect.Height - padding.W);
        vs[1] = new Vector2(adjusted.X, adjusted.Y);
        vs[2] = new Vector2(rect.Width - adjusted.Z, rect.Height - adjusted.W);
        // The lines were measured from the rectangle's lower-left corner; this moves them into the
        // graphic's local space.
        for (int i = 0; i < 4; i++) vs[i] += new Vector2(rect.X, rect.Y);
        // Texture lines are stored at the same indices as the position lines, so one pair of loop
        // counters picks both.
        us[0] = new Vector2(outer.X, outer.Y);
        us[1] = new Vector2(inner.X, inner.Y);
        us[2] = new Vector2(inner.Z, inner.W);
        us[3] = new Vector2(outer.Z, outer.W);

        ClearForFill(toFill);
        for (int x = 0; x < 3; x++)
        {
            int x2 = x + 1;
            for (int y = 0; y < 3; y++)
            {
                // Leaves out only the middle cell: 8 quads and 32 vertices instead of 9 and 36.
                if (!m_FillCenter && x == 1 && y == 1) continue;
                int y2 = y + 1;
                AddQuad(toFill, new Vector2(vs[x].X, vs[y].Y), new Vector2(vs[x2].X, vs[y2].Y), Color.ToRgba32(),
                    new Vector2(us[x].X, us[y].Y), new Vector2(us[x2].X, us[y2].Y));
            }
        }
    }

    /// <summary>
    /// At least one tile each way, and fewer (the more numerous side first) until the mesh holds at most
    /// <see cref="MaxTiledVertices"/>: rounding and very long, thin areas can otherwise pass the limit.
    /// </summary>
    private static void FitTileCounts(ref long nTilesW, ref long nTilesH, Func<long, long, double> vertices)
    {
        // A zero count would later divide the area by zero when the tile size is recomputed.
        nTilesW = Math.Max(1, nTilesW);
        nTilesH = Math.Max(1, nTilesH);
        // The loop ends before a count drops below 1, because one tile each way needs at most 36
        // vertices in either formula passed in. On a tie the width gives way.
        while (vertices(nTilesW, nTilesH) > MaxTiledVertices)
        {
            if (nTilesW >= nTilesH) nTilesW--; else nTilesH--;
        }
    }

    /// <summary>
    /// Tiles the sprite's centre (and its borders along the edges), or one quad with repeated texture coordinates when
    /// the texture can repeat by itself. The tile size grows when the mesh would pass <see cref="MaxTiledVertices"/>.
    /// </summary>
    protected virtual void GenerateTiledSprite(VertexBuilder toFill)
    {
        var s = activeSprite;
        Vector4 outer, inner, border;
        Vector2 spriteSize;
        if (s != null)
        {
            outer = s.OuterUv; inner = s.InnerUv; border = s.Border; spriteSize = s.Rect.Size;
        }
        else
        {
            outer = inner = border = Vector4.Zero; spriteSize = new Vector2(100, 100);
        }
        var rect = PixelAdjustedRect();
        float ppu = pixelsPerUnit;
        // Tile size is the sprite without its borders, in local units: 64 pixels with borders of 8
        // and a divisor of 1 gives 48. It must be taken before border is overwritten with the
        // adjusted values.
        float tileWidth = (spriteSize.X - border.X - border.Z) / ppu;
        float tileHeight = (spriteSize.Y - border.Y - border.W) / ppu;
        border = GetAdjustedBorders(border / ppu, rect);
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        float xMin = border.X, xMax = rect.Width - border.Z;
        float yMin = border.Y, yMax = rect.Height - border.W;

        ClearForFill(toFill);
        var clipped = uvMax;
        // A sprite whose borders leave no middle would give a zero or negative step, so one tile
        // spans the whole inner area instead.
        if (tileWidth <= 0) tileWidth = xMax - xMin;
        if (tileHeight <= 0) tileHeight = yMax - yMin;
        var pos = new Vector2(rect.X, rect.Y);

        bool bordered = hasBorder;
        // A texture can repeat by itself only if the sprite has no borders, is not packed and has
        // a texture whose wrap mode is Repeat. Otherwise coordinates beyond the sprite would not
        // show the sprite again, and each tile needs its own quad.
        bool quadTiling = s != null && (bordered || s.Packed || s.Texture == null || s.Texture.Wrap != TextureWrap.Repeat);
        if (!quadTiling)
        {
            if (m_FillCenter)
            {
                // The number of repeats each way: an area of 300 with tiles of 100 gives 3, which
                // stretches texture coordinates 0..1 to 0..3.
                var scale = new Vector2((xMax - xMin) / tileWidth, (yMax - yMin) / tileHeight);
                AddQuad(toFill, new Vector2(xMin, yMin) + pos, new Vector2(xMax, yMax) + pos, Color.ToRgba32(), uvMin * scale, uvMax * scale);
            }
            return;
        }

        // Both counts stay 0 when the centre is off and there are no borders, so nothing is drawn.
        long nTilesW = 0, nTilesH = 0;
        if (m_FillCenter)
        {
            // Rounded up so that a partial tile gets a quad too: 250 over 100 gives 3, the last
            // one cut in half below.
            nTilesW = (long)MathF.Ceiling((xMax - xMin) / tileWidth);
            nTilesH = (long)MathF.Ceiling((yMax - yMin) / tileHeight);
            // With borders, a ring one quad wide surrounds the tiles, hence 2 more each way. The
            // product is taken in double so that huge counts cannot overflow.
            double nVertices = bordered ? (nTilesW + 2.0) * (nTilesH + 2.0) * 4.0 : nTilesW * (double)nTilesH * 4.0;
            if (nVertices > MaxTiledVertices)
            {
                LogTooManyTiles();
                // as many columns per row as before, so the enlarged tiles keep the sprite's aspect
                double ratio = bordered ? (nTilesW + 2.0) / (nTilesH + 2.0) : nTilesW / (double)nTilesH;
                // Solves W * H = 16250 quads with W / H = ratio. 400 by 100 tiles would need
                // 160000 vertices; ratio 4 gives about 254.9 by 63.7, floored to 254 by 63, which
                // is 64008 vertices.
                double targetW = Math.Sqrt(MaxTiledVertices / 4 * ratio);
                double targetH = targetW / ratio;
                // The targets so far include the border ring, while the counts must hold only the
                // inner tiles.
                if (bordered) { targetW -= 2; targetH -= 2; }
                nTilesW = (long)Math.Floor(targetW);
                nTilesH = (long)Math.Floor(targetH);
                FitTileCounts(ref nTilesW, ref nTilesH, (w, h) => bordered ? (w + 2.0) * (h + 2.0) * 4.0 : w * (double)h * 4.0);
                // Fewer tiles must still cover the same area, so each one grows.
                tileWidth = (xMax - xMin) / nTilesW;
                tileHeight = (yMax - yMin) / nTilesH;
            }
        }
        else if (bordered)
        {
            nTilesW = (long)MathF.Ceiling((xMax - xMin) / tileWidth);
            nTilesH = (long)MathF.Ceiling((yMax - yMin) / tileHeight);
            // Only the frame is drawn: W quads on two sides, H on the other two and 4 corners,
            // which is 2 * (W + H + 2) quads of 4 vertices.
            double nVertices = (nTilesH + nTilesW + 2.0) * 2.0 * 4.0;
            if (nVertices > MaxTiledVertices)
            {
                LogTooManyTiles();
                double ratio = nTilesW / (double)nTilesH;
                // Solves the frame count for H after setting the 4 corners aside. 9000 by 3000
                // tiles have ratio 3, so H = 16246 / 8 = 2030.75 and W = 6092.25; floored, they
                // need 64992 vertices.
                double targetH = (MaxTiledVertices / 4 - 4) / (2 * (1 + ratio));
                double targetW = targetH * ratio;
                nTilesW = (long)Math.Floor(targetW);
                nTilesH = (long)Math.Floor(targetH);
                FitTileCounts(ref nTilesW, ref nTilesH, (w, h) => (w + h + 2.0) * 2.0 * 4.0);
                tileWidth = (xMax - xMin) / nTilesW;
                tileHeight = (yMax - yMin) / nTilesH;
            }
        }

        if (m_FillCenter && nTilesW > 0)
        {
            for (long j = 0; j < nTilesH; j++)
            {
                // Edges are computed from the index rather than by adding up, so rounding errors
                // do not build up over many rows.
                float y1 = yMin + j * tileHeight, y2 = yMin + (j + 1) * tileHeight;
                if (y2 > yMax)
                {
                    // Cuts the texture by the share of the tile that still fits, so a partial tile
                    // is cropped and not squeezed. It must run before y2 is pulled back, since it
                    // needs the full tile height.
                    clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1);
                    y2 = yMax;
                }
                // The last column of the previous row may have left a cut value here, which would
                // crop every tile of this row.
                clipped.X = uvMax.X;
                for (long i = 0; i < nTilesW; i++)
                {
                    float x1 = xMin + i * tileWidth, x2 = xMin + (i + 1) * tileWidth;
                    if (x2 > xMax)
                    {
                        // With xMax 250 and a tile from 200 to 300, half the tile fits, so texture
                        // coordinates 0.2..0.6 end at 0.4.
                        clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1);
                        x2 = xMax;
                    }
                    AddQuad(toFill, new Vector2(x1, y1) + pos, new Vector2(x2, y2) + pos, Color.ToRgba32(), uvMin, clipped);
                }
            }
        }

        if (!bordered) return;

        // The centre loops may have left both components cut; the side borders start again from
        // the full tile.
        clipped = uvMax;
        for (long j = 0; j < nTilesH; j++)
        {
            float y1 = yMin + j * tileHeight, y2 = yMin + (j + 1) * tileHeight;
            if (y2 > yMax)
            {
                clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1);
                y2 = yMax;
            }
            // Side borders repeat along the height only: across, the left one spans outer to inner
            // texture edge and the right one inner to outer, while the height is cropped like the
            // centre tiles.
            AddQuad(toFill, new Vector2(0, y1) + pos, new Vector2(xMin, y2) + pos, Color.ToRgba32(),
                new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, clipped.Y));
            AddQuad(toFill, new Vector2(xMax, y1) + pos, new Vector2(rect.Width, y2) + pos, Color.ToRgba32(),
                new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, clipped.Y));
        }

        // Resets the cut made by the top row of the side borders before the bottom and top borders
        // are tiled along the width.
        clipped = uvMax;
        for (long i = 0; i < nTilesW; i++)
        {
            float x1 = xMin + i * tileWidth, x2 = xMin + (i + 1) * tileWidth;
            if (x2 > xMax)
            {
                clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1);
                x2 = xMax;
            }
            AddQuad(toFill, new Vector2(x1, 0) + pos, new Vector2(x2, yMin) + pos, Color.ToRgba32(),
                new Vector2(uvMin.X, outer.Y), new Vector2(clipped.X, uvMin.Y));
            AddQuad(toFill, new Vector2(x1, yMax) + pos, new Vector2(x2, rect.Height) + pos, Color.ToRgba32(),
                new Vector2(uvMin.X, uvMax.Y), new Vector2(clipped.X, outer.W));
        }

        // The corners are drawn once each, never repeated, and close the frame left open by the
        // four sides.
        AddQuad(toFill, new Vector2(0, 0) + pos, new Vector2(xMin, yMin) + pos, Color.ToRgba32(),
            new Vector2(outer.X, outer.Y), new Vector2(uvMin.X, uvMin.Y));
        AddQuad(toFill, new Vector2(xMax, 0) + pos, new Vector2(rect.Width, yMin) + pos, Color.ToRgba32(),
            new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        AddQuad(toFill, new Vector2(0, yMax) + pos, new Vector2(xMin, rect.Height) + pos, Color.ToRgba32(),
            new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        AddQuad(toFill, new Vector2(xMax, yMax) + pos, new Vector2(rect.Width, rect.Height) + pos, Color.ToRgba32(),
            new Vector2(uvMax.X, uvMax.Y), new Vector2(outer.Z, outer.W));
    }

    private void LogTooManyTiles()
    {
        Log.Error("Too many sprite tiles on " + ClassWord + " \"" + Name + "\". The tile size will be increased. To remove the limit on the number of tiles, convert the Sprite to an Advanced texture, remove the borders, clear the Packing tag and set the Wrap mode to Repeat.", this);
    }

    /// <summary>The drawing rectangle cut horizontally, vertically or radially by <see cref="fillAmount"/>.</summary>
    protected virtual void GenerateFilledSprite(VertexBuilder toFill, bool preserveAspect)
    {
        // Emptied before the amount is tested, so an image filled to nothing loses its earlier
        // mesh instead of keeping it.
        ClearForFill(toFill);
        float amount = m_FillAmount;
        if (amount < 0.001f) return;

        var v = GetDrawingDimensions(preserveAspect);
        var outer = activeSprite?.OuterUv ?? Vector4.Zero;
        float tx0 = outer.X, ty0 = outer.Y, tx1 = outer.Z, ty1 = outer.W;

        if (m_FillMethod == ImageCore.FillMethod.Horizontal)
        {
            // Position and texture are cut by the same share, so the sprite is revealed and not
            // squeezed. From 0 to 200 with amount 0.25, origin 1 keeps 150..200 and the last
            // quarter of the texture; any other origin keeps 0..50.
            float fill = (tx1 - tx0) * amount;
            if (m_FillOrigin == 1) { v.X = v.Z - (v.Z - v.X) * amount; tx0 = tx1 - fill; }
            else { v.Z = v.X + (v.Z - v.X) * amount; tx1 = tx0 + fill; }
        }
        else if (m_FillMethod == ImageCore.FillMethod.Vertical)
        {
            float fill = (ty1 - ty0) * amount;
            if (m_FillOrigin == 1) { v.Y = v.W - (v.W - v.Y) * amount; ty0 = ty1 - fill; }
            else { v.W = v.Y + (v.W - v.Y) * amount; ty1 = ty0 + fill; }
        }

        var xy = Xy;
        var uv = Uv;
        // Corner order is lower-left, upper-left, upper-right, lower-right. RadialCut relies on
        // it, since its corner number is an index into these arrays.
        xy[0] = new Vector3(v.X, v.Y, 0); xy[1] = new Vector3(v.X, v.W, 0); xy[2] = new Vector3(v.Z, v.W, 0); xy[3] = new Vector3(v.Z, v.Y, 0);
        uv[0] = new Vector3(tx0, ty0, 0); uv[1] = new Vector3(tx0, ty1, 0); uv[2] = new Vector3(tx1, ty1, 0); uv[3] = new Vector3(tx1, ty0, 0);

        // Horizontal and Vertical were already cut above through v and the texture edges, and a
        // full radial image needs no cut.
        if (amount >= 1f || m_FillMethod is ImageCore.FillMethod.Horizontal or ImageCore.FillMethod.Vertical)
        {
            AddQuad(toFill, xy, Color.ToRgba32(), uv);
            return;
        }

        int origin = ImageCore.Corner(m_FillOrigin);
        switch (m_FillMethod)
        {
            case ImageCore.FillMethod.Radial90:
                if (ImageCore.RadialCut(xy, uv, amount, m_FillClockwise, origin)) AddQuad(toFill, xy, Color.ToRgba32(), uv);
                break;
            case ImageCore.FillMethod.Radial180:
                // The rectangle is split into two halves that meet at the origin edge's midpoint.
                // Side 0 is the half that a clockwise fill sweeps first: the left half for Bottom,
                // the upper half for Left.
                for (int side = 0; side < 2; side++)
                {
                    float fx0, fx1, fy0, fy1;
                    // Top and Right swap which side number gets which half, so that side 0 stays
                    // first in clockwise order for them too.
                    int even = origin > 1 ? 1 : 0;
                    if (origin == 0 || origin == 2)
                    {
                        fy0 = 0f; fy1 = 1f;
                        if (side == even) { fx0 = 0f; fx1 = 0.5f; } else { fx0 = 0.5f; fx1 = 1f; }
                    }
                    else
                    {
                        fx0 = 0f; fx1 = 1f;
                        if (side == even) { fy0 = 0.5f; fy1 = 1f; } else { fy0 = 0f; fy1 = 0.5f; }
                    }
                    // Needed for each half, because RadialCut moved the points of the previous one
                    // in place.
                    SetPart(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    // Each half covers 0.5 of the amount. At 0.75 clockwise, side 0 gets 1.5,
                    // clamped to full, and side 1 gets 0.5; counter-clockwise the two swap.
                    float val = m_FillClockwise ? amount * 2f - side : amount * 2f - (1 - side);
                    // The corner is the one at the origin edge's midpoint: for Bottom, side 0
                    // turns around corner 3 of the left half and side 1 around corner 0 of the
                    // right half.
                    if (ImageCore.RadialCut(xy, uv, Math.Clamp(val, 0f, 1f), m_FillClockwise, (side + origin + 3) % 4))
                        AddQuad(toFill, xy, Color.ToRgba32(), uv);
                }
                break;
            case ImageCore.FillMethod.Radial360:
                // Here the parts are quarters, numbered like the corners: lower-left, upper-left,
                // upper-right, lower-right.
                for (int corner = 0; corner < 4; corner++)
                {
                    float fx0, fx1, fy0, fy1;
                    if (corner < 2) { fx0 = 0f; fx1 = 0.5f; } else { fx0 = 0.5f; fx1 = 1f; }
                    if (corner == 0 || corner == 3) { fy0 = 0f; fy1 = 0.5f; } else { fy0 = 0.5f; fy1 = 1f; }
                    SetPart(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    // The quarter's place in the clockwise sweep. For origin Bottom the lower-left
                    // quarter comes first; for Right it is the lower-right one.
                    int k = (corner + origin) % 4;
                    // Each quarter covers 0.25 of the amount. At 0.6 clockwise, the places 0 to 3
                    // get 2.4, 1.4, 0.4 and -0.6: two full quarters, one cut to 0.4 and one not
                    // drawn.
                    float val = m_FillClockwise ? amount * 4f - k : amount * 4f - (3 - k);
                    // The corner opposite the quarter's own is the centre of the rectangle, around
                    // which all four cuts turn.
                    if (ImageCore.RadialCut(xy, uv, Math.Clamp(val, 0f, 1f), m_FillClockwise, (corner + 2) % 4))
                        AddQuad(toFill, xy, Color.ToRgba32(), uv);
                }
                break;
        }
    }

    /// <summary>Sets the Filled corner arrays to a part of the drawing rectangle given as fractions.</summary>
    private static void SetPart(Vector4 v, float tx0, float ty0, float tx1, float ty1, float fx0, float fx1, float fy0, float fy1)
    {
        // These are the same arrays GenerateFilledSprite holds in its locals, so the caller sees
        // the new corners without a return value.
        var xy = Xy;
        var uv = Uv;
        xy[0].X = xy[1].X = ImageCore.LerpUnclamped(v.X, v.Z, fx0);
        xy[2].X = xy[3].X = ImageCore.LerpUnclamped(v.X, v.Z, fx1);
        xy[0].Y = xy[3].Y = ImageCore.LerpUnclamped(v.Y, v.W, fy0);
        xy[1].Y = xy[2].Y = ImageCore.LerpUnclamped(v.Y, v.W, fy1);
        // The same fractions are applied to the texture edges, so each part shows the piece of the
        // sprite that belongs at its place.
        uv[0].X = uv[1].X = ImageCore.LerpUnclamped(tx0, tx1, fx0);
        uv[2].X = uv[3].X = ImageCore.LerpUnclamped(tx0, tx1, fx1);
        uv[0].Y = uv[3].Y = ImageCore.LerpUnclamped(ty0, ty1, fy0);
        uv[1].Y = uv[2].Y = ImageCore.LerpUnclamped(ty0, ty1, fy1);
        for (int i = 0; i < 4; i++) { xy[i].Z = 0; uv[i].Z = 0; }
    }

    /// <summary>A quad between two corners: lower-left, upper-left, upper-right, lower-right, triangles (s, s+1, s+2), (s+2, s+3, s).</summary>
    protected void AddQuad(VertexBuilder vertexHelper, Vector2 posMin, Vector2 posMax, Rgba32 color, Vector2 uvMin, Vector2 uvMax)
    {
        // Taken before the vertices are added, so the indices point at this quad wherever it falls
        // in the mesh. An override of WriteVertex must therefore add exactly one vertex per call.
        int s = vertexHelper.VertexCount;
        WriteVertex(vertexHelper, new Vector3(posMin.X, posMin.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        WriteVertex(vertexHelper, new Vector3(posMin.X, posMax.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        WriteVertex(vertexHelper, new Vector3(posMax.X, posMax.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        WriteVertex(vertexHelper, new Vector3(posMax.X, posMin.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vertexHelper.AddTriangle(s, s + 1, s + 2);
        vertexHelper.AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>A quad from four points (z kept) and four texture coordinates (x and y used).</summary>
    protected void AddQuad(VertexBuilder vertexHelper, Vector3[] quadPositions, Rgba32 color, Vector3[] quadUVs)
    {
        int s = vertexHelper.VertexCount;
        // The values are copied out at once, so the caller may reuse its arrays for the next part.
        for (int k = 0; k < 4; k++) WriteVertex(vertexHelper, quadPositions[k], color, new Vector2(quadUVs[k].X, quadUVs[k].Y));
        vertexHelper.AddTriangle(s, s + 1, s + 2);
        vertexHelper.AddTriangle(s + 2, s + 3, s);
    }
}

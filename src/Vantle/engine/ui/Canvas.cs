using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>
/// The root of an interface tree drawn over the screen. Its rectangle is the whole screen; its
/// unit is chosen so that a design of <see cref="ReferenceSize"/> units fits the window (one unit is
/// <see cref="Scale"/> pixels), so one layout serves a 320x480 window and a large monitor alike.
/// Canvases of a higher <see cref="SortOrder"/> are drawn above and take the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>The design size in canvas units that always fits the screen.</summary>
    public Vector2 ReferenceSize { get; set; } = new(360, 640);

    /// <summary>Pixels per canvas unit, as of the last layout.</summary>
    public float Scale { get; private set; } = 1f;

    public RectTransform Root => GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException("canvas " + GameObject.Name + " has no RectTransform");

    /// <summary>A new canvas object with its root rectangle, at the top of the scene.</summary>
    public static Canvas Create(Scene scene, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.Pivot = Vector2.Zero;
            r.SizeDelta = Vector2.Zero;
        });
        return obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>Pixels per unit for a screen: the reference size fits on both axes.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }

        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    protected override void OnEnable() => Scene.Interface.Add(this);

    protected override void OnDisable() => Scene.Interface.Remove(this);

    /// <summary>Lays the whole tree out for a screen of <paramref name="screen"/> pixels.</summary>
    /// <returns>True when a wrapping text asked for another height than at the last layout (lay out again).</returns>
    internal bool LayOut(Vector2 screen, List<Widget> drawList)
    {
        Scale = ScaleFor(screen, ReferenceSize);
        var root = Root;
        root.Transform.LocalPosition = Vector2.Zero;
        root.Transform.LocalScale = new Vector2(Scale, Scale);
        root.Size = screen / Scale;
        var changed = false;
        Collect(root, drawList, Scale, ref changed);
        LayOutChildren(root, drawList, Scale, Scale, ref changed);
        return changed;
    }

    /// <param name="scale">
    /// Pixels per unit of <paramref name="parent"/> from the layout alone (the canvas and every
    /// card fitted into its parent), without the scales animations give on the way (a popup
    /// growing open): texts are broken for the size they settle at.
    /// </param>
    private static void LayOutChildren(RectTransform parent, List<Widget> drawList, float unit, float scale, ref bool changed)
    {
        var children = parent.Transform.Children;
        FindParts(parent.GameObject, out _, out var stack, out _);
        if (stack is not null)
        {
            // Sizes first (a list of buttons grows with its buttons), then the places.
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].SceneObject;
                if (child.ActiveSelf && !child.IsGone)
                {
                    FindParts(child, out var sized, out var childStack, out _);
                    if (sized is not null)
                    {
                        childStack?.FitContent(sized);
                    }
                }
            }

            changed |= stack.Arrange(parent, scale);
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsGone)
            {
                continue;
            }

            FindParts(child, out var rect, out var childStack, out var fit);
            if (rect is null)
            {
                continue;
            }

            if (stack is null)
            {
                childStack?.FitContent(rect);
            }

            child.GetComponent<FitHeightToChild>()?.Fit(rect);

            rect.LayOut(parent.Size, parent.Pivot);
            var childScale = scale;
            if (fit is { IsActiveAndEnabled: true })
            {
                fit.Fit(rect, parent.Size, unit);
                childScale *= MathF.Abs(rect.Transform.LocalScale.Y);
            }

            Collect(rect, drawList, childScale, ref changed);
            LayOutChildren(rect, drawList, unit, childScale, ref changed);
        }
    }

    /// <summary>
    /// The layout components of an object in one pass over its components: of each kind the first
    /// that is not destroyed, as <see cref="SceneObject.GetComponent{T}"/> finds it.
    /// </summary>
    private static void FindParts(SceneObject obj, out RectTransform? rect, out StackLayout? stack, out FitInParent? fit)
    {
        rect = null;
        stack = null;
        fit = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case RectTransform r:
                    rect ??= r;
                    break;
                case StackLayout s:
                    stack ??= s;
                    break;
                case FitInParent f:
                    fit ??= f;
                    break;
            }
        }
    }

    private static void Collect(RectTransform rect, List<Widget> drawList, float scale, ref bool changed)
    {
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget widget && widget.Enabled && !widget.IsDestroyed)
            {
                changed |= widget.LayOutText(rect, scale);
                drawList.Add(widget);
            }
        }
    }

    /// <summary>The height the wrapped text of an object's control asks for, in canvas units; 0 when none wraps.</summary>
    internal static float WrapHeightOf(SceneObject obj)
    {
        var components = obj.Components;
        var height = 0f;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget { Wraps: true } widget && widget.Enabled && !widget.IsDestroyed)
            {
                height = MathF.Max(height, widget.WrapHeight);
            }
        }

        return height;
    }
}

/// <summary>
/// Places the active children of its object one after another, top to bottom (or left to right),
/// with a gap between them and padding inside; each child keeps its own height (width). With
/// <see cref="FitContent"/> the object's own height (width) follows its children, so a list of
/// buttons grows when a button is added.
/// </summary>
public sealed class StackLayout : Component
{
    public bool Horizontal { get; set; }

    public float Spacing { get; set; } = 12f;

    public float Padding { get; set; }

    /// <summary>Children stretch across the other axis (less the padding); otherwise they are centred on it.</summary>
    public bool StretchChildren { get; set; } = true;

    /// <summary>The object's own size along the stack follows the children.</summary>
    public bool SizeToContent { get; set; } = true;

    /// <summary>When above 0, every child gets this height (width) along the stack instead of its own.</summary>
    public float ChildExtent { get; set; }

    /// <summary>
    /// The children share the object's length along the stack equally (less the padding and the
    /// gaps) instead of keeping their own: a row of tiles that spans a card however wide it is.
    /// </summary>
    public bool ShareLength { get; set; }

    /// <summary>The child's own extent along the stack, as the design gives it.</summary>
    private float BaseExtentOf(RectTransform child) => ChildExtent > 0 ? ChildExtent : Horizontal ? child.SizeDelta.X : child.SizeDelta.Y;

    /// <summary>The room the child takes along the stack: its own extent, or more when its wrapped text is taller.</summary>
    private float ExtentOf(RectTransform child) => Horizontal ? BaseExtentOf(child) : MathF.Max(BaseExtentOf(child), Canvas.WrapHeightOf(child.GameObject));

    /// <summary>
    /// A row whose children share its length folds into a column when a child's caption would
    /// not fit its share even at <see cref="Widget.MinTextPixels"/> (the least the renderer may
    /// fit it down to): each child as tall as the row, one under the other, and the row grows to
    /// hold them.
    /// </summary>
    public bool FoldWhenCrowded { get; set; }

    /// <summary>The row stands folded into a column, as of the last layout.</summary>
    public bool IsFolded { get; private set; }

    private float _rowHeight = -1f;
    private float _foldWidth = float.NaN;
    private float _foldScale = float.NaN;
    private int _foldTexts = -1;
    private int _foldGeneration = -1;
    private ITextMeasure? _foldMeasure;

    internal void FitContent(RectTransform self)
    {
        if (!SizeToContent || !IsActiveAndEnabled)
        {
            return;
        }

        var total = Measure(self);
        var d = self.SizeDelta;
        self.SizeDelta = Horizontal ? new Vector2(total, d.Y) : new Vector2(d.X, total);
    }

    /// <returns>True when a row folded or unfolded and so changed its own height (lay out again).</returns>
    internal bool Arrange(RectTransform self, float scale)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        var changed = false;
        if (Horizontal && ShareLength && FoldWhenCrowded)
        {
            if (_rowHeight < 0f)
            {
                _rowHeight = self.SizeDelta.Y;
            }

            var folded = Crowded(self, SharedExtent(self), scale);
            var height = folded ? ColumnHeight(self) : _rowHeight;
            changed = folded != IsFolded || MathF.Abs(self.SizeDelta.Y - height) > 0.01f;
            IsFolded = folded;
            self.SizeDelta = new Vector2(self.SizeDelta.X, height);
            if (folded)
            {
                ArrangeColumn(self);
                return changed;
            }
        }

        var children = self.Transform.Children;
        var at = Padding;
        var shared = ShareLength ? SharedExtent(self) : 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsGone || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            // The child keeps its own extent; a wrapped text grows it when laid out, and the next child starts below that.
            var extent = ShareLength ? shared : BaseExtentOf(rect);
            var taken = ShareLength ? shared : ExtentOf(rect);
            if (Horizontal)
            {
                rect.AnchorMin = new Vector2(0, StretchChildren ? 0 : 0.5f);
                rect.AnchorMax = new Vector2(0, StretchChildren ? 1 : 0.5f);
                rect.Pivot = new Vector2(0, 0.5f);
                rect.SizeDelta = new Vector2(extent, StretchChildren ? -2 * Padding : rect.SizeDelta.Y);
                rect.AnchoredPosition = new Vector2(at, 0);
            }
            else
            {
                rect.AnchorMin = new Vector2(StretchChildren ? 0 : 0.5f, 0);
                rect.AnchorMax = new Vector2(StretchChildren ? 1 : 0.5f, 0);
                rect.Pivot = new Vector2(0.5f, 0);
                rect.SizeDelta = new Vector2(StretchChildren ? -2 * Padding : rect.SizeDelta.X, extent);
                rect.AnchoredPosition = new Vector2(0, at);
            }

            at += taken + Spacing;
        }

        return changed;
    }

    /// <summary>A folded row: each child the row's own height across its whole width, one under the other.</summary>
    private void ArrangeColumn(RectTransform self)
    {
        var children = self.Transform.Children;
        var at = Padding;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsGone || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.SizeDelta = new Vector2(-2 * Padding, _rowHeight);
            rect.AnchoredPosition = new Vector2(0, at);
            at += _rowHeight + Spacing;
        }
    }

    private float ColumnHeight(RectTransform self)
    {
        var count = ActiveChildren(self);
        return count == 0 ? _rowHeight : (2 * Padding) + (count * _rowHeight) + ((count - 1) * Spacing);
    }

    /// <summary>
    /// Whether a child's caption is wider than the room its share of the row leaves it, measured
    /// as the layout breaks texts; decided again only when the row's width, its scale, a caption
    /// or the measure changes.
    /// </summary>
    private bool Crowded(RectTransform self, float shared, float scale)
    {
        var measure = Scene.Interface.TextMeasure;
        var texts = 0;
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.GetComponent<Widget>() is { } widget)
            {
                texts = unchecked((texts * 31) + widget.TextVersion + (widget.IsVisible ? 1 : 0));
            }
        }

        if (shared.Equals(_foldWidth) && scale.Equals(_foldScale) && texts == _foldTexts
            && ReferenceEquals(measure, _foldMeasure) && measure.Generation == _foldGeneration)
        {
            return IsFolded;
        }

        _foldWidth = shared;
        _foldScale = scale;
        _foldTexts = texts;
        _foldGeneration = measure.Generation;
        _foldMeasure = measure;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsGone || child.GetComponent<Widget>() is not { } widget || widget.Text.Length == 0)
            {
                continue;
            }

            // The renderer may still fit a caption by drawing it smaller, down to the least height.
            var pixels = MathF.Min(widget.TextPixels(scale), Widget.MinTextPixels);
            if (measure.Width(widget.Text, pixels) > widget.TextRoom(shared * scale, pixels) + 0.01f)
            {
                return true;
            }
        }

        return false;
    }

    private static int ActiveChildren(RectTransform self)
    {
        var children = self.Transform.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsGone && child.GetComponent<RectTransform>() is not null)
            {
                count++;
            }
        }

        return count;
    }

    private float SharedExtent(RectTransform self)
    {
        var count = ActiveChildren(self);
        var length = Horizontal ? self.Size.X : self.Size.Y;
        return count == 0 ? 0f : MathF.Max(0f, (length - (2 * Padding) - (Spacing * (count - 1))) / count);
    }

    /// <summary>The length its children and gaps take along the stack, as the next layout gives it.</summary>
    internal float Measured(RectTransform self) => SizeToContent && IsActiveAndEnabled ? Measure(self) : Horizontal ? self.SizeDelta.X : self.SizeDelta.Y;

    private float Measure(RectTransform self)
    {
        var children = self.Transform.Children;
        var total = Padding;
        var any = false;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsGone || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            total += ExtentOf(rect) + (any ? Spacing : 0);
            any = true;
        }

        return total + Padding;
    }
}

/// <summary>
/// Shrinks its object (about its pivot, never grows it) so that it fits inside its parent less a
/// margin on every side: a card whose list of buttons has grown taller than a small window still
/// shows whole.
/// </summary>
public sealed class FitInParent : Component
{
    /// <summary>Canvas units kept free on each side of the parent.</summary>
    public float Margin { get; set; } = 12f;

    /// <summary>
    /// On a window where a canvas unit is under a pixel, the object widens by as much (up to the
    /// room there is): its texts are held at a readable least height there and keep the room the
    /// design gives them. At a unit of a pixel or more it keeps its width.
    /// </summary>
    public bool WidenOnSmallScreens { get; set; }

    internal void Fit(RectTransform self, Vector2 parentSize, float unit)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var room = parentSize - new Vector2(2 * Margin);
        if (WidenOnSmallScreens && unit > 0f && unit < 1f && self.Size.X > 0 && room.X > self.Size.X)
        {
            self.Size = new Vector2(MathF.Min(self.Size.X / unit, room.X), self.Size.Y);
        }

        var size = self.Size;
        var scale = 1f;
        if (size.X > 0 && room.X > 0)
        {
            scale = MathF.Min(scale, room.X / size.X);
        }

        if (size.Y > 0 && room.Y > 0)
        {
            scale = MathF.Min(scale, room.Y / size.Y);
        }

        self.Transform.LocalScale = new Vector2(scale, scale);
    }
}

/// <summary>
/// Keeps its object's height at a child's bottom edge plus a margin below it: a card with parts of
/// its own at fixed places above a list that may grow (a text wrapped onto another line) grows
/// with the list, so what is anchored to the card's bottom stays clear of it.
/// </summary>
public sealed class FitHeightToChild : Component
{
    /// <summary>The child whose bottom edge counts; it hangs from the top of its parent.</summary>
    public RectTransform? Child { get; set; }

    /// <summary>Canvas units kept below the child (the room for what is anchored to the bottom).</summary>
    public float Below { get; set; }

    internal void Fit(RectTransform self)
    {
        if (!IsActiveAndEnabled || Child is not { } child || !child.GameObject.ActiveSelf)
        {
            return;
        }

        var height = child.GameObject.GetComponent<StackLayout>() is { } stack ? stack.Measured(child) : child.SizeDelta.Y;
        self.SizeDelta = new Vector2(self.SizeDelta.X, child.AnchoredPosition.Y + height + Below);
    }
}

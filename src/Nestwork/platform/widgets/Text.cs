using System.Numerics;

namespace Nestwork.Platform;

/// <summary>
/// A text in its rectangle: size in canvas units (the em height), alignment, wrapping, overflow,
/// rich-text markup and optional auto-sizing. The layout is rebuilt only when the text, a setting
/// or the rectangle's size changed.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = 24f;
    private bool _bold;
    private TextAlign _align = TextAlign.kMiddleCenter;
    private bool _wrap = true;
    private TextOverflow _overflow = TextOverflow.kOverflow;
    private bool _rich = true;
    private bool _autoSize;
    private float _minSize = 8f;
    private float _maxSize = 72f;
    private float _lineSpacing = 1f;

    private readonly TextLayout _layout = new();
    private bool _dirty = true;
    private Vector2 _laidOutBox = new(-1f, -1f);

    /// <summary>Raised after the text itself changed (localisers and fitters listen).</summary>
    public event Action? OnTextChanged;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (ReferenceEquals(_value, value) || _value == value)
            {
                return;
            }
            _value = value;
            _dirty = true;
            OnTextChanged?.Invoke();
        }
    }

    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }

    public bool Bold { get => _bold; set => Set(ref _bold, value); }

    public TextAlign Alignment { get => _align; set => Set(ref _align, value); }

    public bool Wrap { get => _wrap; set => Set(ref _wrap, value); }

    public TextOverflow Overflow { get => _overflow; set => Set(ref _overflow, value); }

    public bool RichText { get => _rich; set => Set(ref _rich, value); }

    /// <summary>Chooses the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool AutoSize { get => _autoSize; set => Set(ref _autoSize, value); }

    public float MinSize { get => _minSize; set => Set(ref _minSize, value); }

    public float MaxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>The size the text is drawn at (the auto-sized one when auto-sizing).</summary>
    public float UsedSize => Layout.UsedSize;

    /// <summary>Placed glyphs, relative to the rectangle's lower-left corner, in its own units.</summary>
    public TextLayout Layout
    {
        get
        {
            var box = Rect.Size;
            if (_dirty || box != _laidOutBox)
            {
                _layout.Build(_value, _fontSize, _bold, _rich, _wrap, _align, _overflow, box, _lineSpacing, _autoSize, _minSize, _maxSize);
                _laidOutBox = box;
                _dirty = false;
            }
            return _layout;
        }
    }

    /// <summary>Forces the layout now (fitters read the chosen size right after).</summary>
    public void ForceLayout()
    {
        _dirty = true;
        _ = Layout;
    }

    /// <summary>The link under a canvas point, or null.</summary>
    public string? LinkAt(Vector2 canvasPoint)
    {
        var local = Rect.WorldToLocal(canvasPoint);
        return Layout.LinkAt(local);
    }

    /// <summary>Width and height the text needs at its size without wrapping limits.</summary>
    public Vector2 PreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var probe = new TextLayout();
        probe.Build(_value, _fontSize, _bold, _rich, float.IsFinite(maxWidth), _align, TextOverflow.kOverflow,
            new Vector2(maxWidth, float.PositiveInfinity), _lineSpacing);
        return new Vector2(probe.Width, probe.Height);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        _dirty = true;
    }
}

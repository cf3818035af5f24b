using System.Numerics;
using Nestwork.Platform;
namespace Nestwork.Economy;

/// <summary>A button look (its colour) that a screen copies onto a toggle button.</summary>
public sealed class ButtonLook : Component
{
    public Vector4 Color = new(1f, 1f, 1f, 1f);
}

/// <summary>
/// A short text shown over the game at a colour, opacity and scale its owner animates. It is drawn once
/// a layer of a canvas takes it (<see cref="PlaceOn"/>): until then it only holds its values.
/// </summary>
public sealed class NoticeText : Component
{
    /// <summary>The localisation term of the words shown.</summary>
    public string Term = string.Empty;

    private Vector4 _color = new(1f, 1f, 1f, 1f);
    private float _alpha = 1f;
    private Text? _shown;

    public Vector4 Color
    {
        get => _color;
        set
        {
            _color = value;
            Apply();
        }
    }

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            Apply();
        }
    }

    /// <summary>Uniform scale of the notice (its object's and, once placed, its rectangle's).</summary>
    public float Scale
    {
        get => Obj.LocalScale.X;
        set
        {
            Obj.LocalScale = new Vector3(value, value, value);
            if (_shown is not null)
            {
                _shown.Rect.Scale = new Vector2(value, value);
            }
        }
    }

    /// <summary>Moves the notice onto <paramref name="layer"/> as a centred line of text of <paramref name="size"/> reference pixels, its centre at <paramref name="anchor"/>.</summary>
    public void PlaceOn(SceneObject layer, Vector2 anchor, Vector2 size, float fontSize)
    {
        Obj.SetParent(layer, keepWorld: false);
        var rect = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        rect.PlaceAt(anchor, size, new Vector2(0.5f, 0.5f));
        _shown = Localize.On(Obj, Term).Target!;
        _shown.RaycastTarget = false;
        _shown.Wrap = false;
        _shown.AutoSize = true;
        _shown.MinSize = 8f;
        _shown.MaxSize = fontSize;
        _shown.FontSize = fontSize;
        _shown.Alignment = TextAlign.kMiddleCenter;
        rect.Scale = new Vector2(Scale, Scale);
        Apply();
    }

    private void Apply()
    {
        if (_shown is not null)
        {
            _shown.Color = _color with { W = _color.W * _alpha };
        }
    }
}

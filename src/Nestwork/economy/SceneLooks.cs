using System.Numerics;
using Nestwork.Platform;
namespace Nestwork.Economy;

/// <summary>A button look (colour and caption) that a screen copies onto a toggle button.</summary>
public sealed class ButtonLook : Component
{
    public Vector4 Color = new(1f, 1f, 1f, 1f);
    public string Label = string.Empty;
}

/// <summary>A short text shown over the game; the screen layer draws it with this colour and opacity at its object's scale.</summary>
public sealed class NoticeText : Component
{
    public string Text = string.Empty;
    public Vector4 Color = new(1f, 1f, 1f, 1f);
    public float Alpha = 1f;
}

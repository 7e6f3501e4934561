using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>A look of an image: a sprite by name and a colour.</summary>
public readonly record struct SpriteLook(string? Sprite, Rgba Color)
{
    public void ApplyTo(UiImage? image)
    {
        if (image == null) return;
        image.Sprite = Sprite;
        image.Color = Color;
    }

    public bool IsShownBy(UiImage? image) => image != null && image.Sprite == Sprite && image.Color == Color;
}

/// <summary>Switches an image between two looks (a sound or music switch).</summary>
public sealed class SwapeSprite : Component
{
    public SpriteLook enabledSprite;
    public SpriteLook disabledSprite;
    public UiImage? backgroundImage;

    public void OnSwape()
    {
        if (enabledSprite.IsShownBy(backgroundImage)) disabledSprite.ApplyTo(backgroundImage);
        else enabledSprite.ApplyTo(backgroundImage);
    }
}

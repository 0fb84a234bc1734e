namespace Cratebeat.Engine;

/// <summary>Anything with a colour that animations and tweens can drive (sprites, images, text).</summary>
public interface IColoured
{
    Colour Colour { get; set; }
}

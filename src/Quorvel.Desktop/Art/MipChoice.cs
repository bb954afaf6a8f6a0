namespace Quorvel.Desktop.Art;

/// <summary>
/// Which mipmap levels the graphics card reads under trilinear filtering, so that pictures made
/// on the CPU to stand in for what the card would draw (stretched panels, text) pick them alike.
/// </summary>
public static class MipChoice
{
    /// <summary>
    /// The level and how far towards the next one to blend, for <paramref name="rho"/> picture
    /// pixels a window pixel (the larger side's) and <paramref name="count"/> levels kept.
    /// </summary>
    public static (int Level, float Blend) For(float rho, int count)
    {
        var lod = rho > 1f ? MathF.Log2(rho) : 0f;
        var level = Math.Min((int)lod, count - 1);
        return (level, level + 1 < count ? lod - level : 0f);
    }
}

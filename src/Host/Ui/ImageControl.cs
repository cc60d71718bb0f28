using Duermevela.Host.Media;

namespace Duermevela.Host.Ui;

/// <summary>
/// Shows a picture, tinted, optionally cut by a fill amount; with no picture it is a plain
/// rectangle in its colour, rounded by <see cref="CornerRadius"/> (the calm rounded cards).
/// </summary>
public sealed class ImageControl : Graphic
{
    private Picture? picture;
    private FillMethod fillMethod;
    private float fillAmount = 1f;
    private bool preserveAspect;
    private bool coverAspect;
    private float cornerRadius;

    public Picture? Picture { get => picture; set => Set(ref picture, value); }

    public FillMethod FillMethod { get => fillMethod; set => Set(ref fillMethod, value); }

    /// <summary>How much of the picture shows along the fill method, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Set(ref fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Fit the picture inside the rectangle keeping its width-to-height ratio, centred.</summary>
    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }

    /// <summary>
    /// Cover the whole rectangle keeping the picture's width-to-height ratio, centred; what falls
    /// outside is cut off. Wins over <see cref="PreserveAspect"/>.
    /// </summary>
    public bool CoverAspect { get => coverAspect; set => Set(ref coverAspect, value); }

    /// <summary>Corner radius of the plain rectangle drawn when there is no picture.</summary>
    public float CornerRadius { get => cornerRadius; set => Set(ref cornerRadius, Math.Max(0, value)); }
}

using Duermevela.Host.Ui;

/// <summary>An authored colour as four bytes red, green, blue, alpha; each byte is divided by 255 when applied.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public ColorF ToColorF() => ColorF.FromBytes(R, G, B, A);
}

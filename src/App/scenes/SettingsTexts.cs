/// <summary>The settings' own Spanish texts: the terms, the credits and the "more" panel.</summary>
internal static class SettingsTexts
{
    /// <summary>
    /// A compile-time constant: the pieces join into one string, and "\n\n" leaves a blank line
    /// between paragraphs. The text makes promises about no adverts, data kept on this computer and
    /// content served locally when no server is named, so a change to any of those has to be
    /// repeated here by hand.
    /// </summary>
    public const string Terms =
        "Duermevela es una app gratuita para escuchar cuentos, nanas, meditaciones y sonidos antes de dormir. No tiene anuncios ni compras.\n\n" +
        "No pide cuentas ni datos personales. Tu lista y tus ajustes se guardan solo en este ordenador, y puedes borrarlos cuando quieras.\n\n" +
        "Los cuentos y la música llegan del servidor de contenidos que use la app; si no se indica otro, la app los sirve desde este mismo equipo.\n\n" +
        "Un adulto debería elegir cuánto tiempo y a qué volumen se escucha. En la zona de adultos puedes poner un volumen máximo.\n\n" +
        "La app se ofrece tal cual, sin garantías, con el deseo de que ayude a dormir mejor.";

    /// <summary>
    /// Bullets end in a single "\n", and the last one in "\n\n" to set the closing paragraph apart.
    /// Each bullet pairs a tool with its licence, so swapping a library means editing its line too.
    /// </summary>
    public const string Credits =
        "Hecho con herramientas libres:\n\n" +
        "• .NET (licencia MIT), Raylib y Raylib-cs (licencia zlib): la ventana, el dibujo y el sonido.\n" +
        "• libmpg123 (LGPL 2.1) y NLayer (MIT): la lectura del MP3. SkiaSharp (MIT): las imágenes.\n" +
        "• Tmds.DBus.Protocol (MIT): las teclas multimedia del escritorio.\n" +
        "• La voz de los cuentos: eSpeak NG (GPL 3), con su voz en español.\n" +
        "• Los sonidos y la música: SoX (GPL 2) y LAME (LGPL 2). Los dibujos: ImageMagick (licencia de ImageMagick).\n" +
        "• La letra: DejaVu Sans (licencia de las fuentes Bitstream Vera y DejaVu, libre).\n\n" +
        "Las melodías son de dominio público. Los cuentos, los arreglos y los dibujos se hicieron para Duermevela.";

    /// <summary>
    /// This names the «Adultos» tab in plain words; nothing ties it to the tab's real caption, so
    /// rename both together.
    /// </summary>
    public const string More =
        "Duermevela crece poco a poco: más cuentos, más nanas y más sonidos para la noche.\n\n" +
        "Si os gusta, un adulto puede valorarla o visitar la página del proyecto desde la zona de adultos, en la pestaña «Adultos».\n\n" +
        "Un consejo para la hora de dormir: luz baja, volumen suave y el temporizador en marcha, para que la app se apague sola.";
}

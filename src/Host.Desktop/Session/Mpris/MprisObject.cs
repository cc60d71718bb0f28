/*
 * Turns an incoming D-Bus method call into a reply or an error, and playback requests into
 * MediaCommand values. HandleMethodAsync picks a handler by interface; the handler then picks by
 * member and, where arguments matter, by signature, so a body is read only once its types are
 * known. Property reads take both the list of names and the encoding from MprisProperties.
 * Commands go to service.Post and are acknowledged without waiting for their effect. The object
 * keeps no state but its reference to the service.
 */
using Duermevela.Host.Device;
using Tmds.DBus.Protocol;

namespace Duermevela.Host.Desktop.Session.Mpris;

/// <summary>
/// The object at /org/mpris/MediaPlayer2: answers Properties (Get returns a variant, an unknown
/// property or interface is a D-Bus error), Introspectable, and the root and Player methods.
/// Runs on the bus's threads: it only reads the service's snapshot and posts commands.
/// </summary>
internal sealed class MprisObject(MprisService service) : IPathMethodHandler
{
    private const string Properties = "org.freedesktop.DBus.Properties";
    private const string Introspectable = "org.freedesktop.DBus.Introspectable";

    public string Path => MprisService.ObjectPath;

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // D-Bus lets a call leave out its interface; the empty string then matches no case and
        // ends in the unknown-method error.
        string @interface = request.InterfaceAsString ?? "", member = request.MemberAsString ?? "";
        switch (@interface)
        {
            case Properties: HandleProperties(context, member); break;
            case Introspectable when member == "Introspect": ReplyString(context, MprisIntrospection.Xml); break;
            case MprisProperties.RootInterface: HandleRoot(context, member); break;
            case MprisProperties.PlayerInterface: HandlePlayer(context, member); break;
            default: context.ReplyUnknownMethodError(); break;
        }
        // The handlers finish synchronously, so the default ValueTask, which is already completed,
        // is enough.
        return default;
    }

    private void HandleRoot(MethodContext context, string member)
    {
        switch (member)
        {
            case "Raise": Command(context, new MediaCommand(MediaCommandKind.Raise)); break;
            case "Quit": Command(context, new MediaCommand(MediaCommandKind.Quit)); break;
            default: context.ReplyUnknownMethodError(); break;
        }
    }

    private void HandlePlayer(MethodContext context, string member)
    {
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "Play": Command(context, new(MediaCommandKind.Play)); break;
            case "Pause": Command(context, new(MediaCommandKind.Pause)); break;
            case "PlayPause": Command(context, new(MediaCommandKind.PlayPause)); break;
            case "Stop": Command(context, new(MediaCommandKind.Stop)); break;
            case "Next": Command(context, new(MediaCommandKind.Next)); break;
            case "Previous": Command(context, new(MediaCommandKind.Previous)); break;
            // The guard keeps ReadInt64 away from a body of another type: a Seek with signature
            // "i" drops to the InvalidArgs case further down. The offset arrives in microseconds
            // and is posted in seconds, so 5,000,000 becomes 5.0 and a negative offset stays
            // negative.
            case "Seek" when context.Request.SignatureAsString == "x":
                Command(context, new(MediaCommandKind.Seek, reader.ReadInt64() / 1_000_000.0));
                break;
            case "SetPosition" when context.Request.SignatureAsString == "ox":
                string path = reader.ReadObjectPathAsString();
                long position = reader.ReadInt64();
                // Held in a local so that the track, its path and its id come from one snapshot;
                // the service may publish a new one between two reads.
                var now = service.Snapshot;
                // A position meant for another track is stale and ignored, as MPRIS asks.
                if (now.State.Track is { } track && path == now.TrackPath)
                    service.Post(new(MediaCommandKind.SetPosition, position / 1_000_000.0, track.Id));
                // A stale request gets the same empty reply as an accepted one.
                ReplyEmpty(context);
                break;
            case "OpenUri":
                context.ReplyError("org.mpris.MediaPlayer2.Player.Error.NotSupported", "This player opens no URIs");
                break;
            // Reached only when a signature guard above did not match.
            case "Seek" or "SetPosition":
                context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"Wrong arguments for {member}");
                break;
            default: context.ReplyUnknownMethodError(); break;
        }
    }

    private void HandleProperties(MethodContext context, string member)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        switch (member)
        {
            case "Get" when request.SignatureAsString == "ss":
            {
                string @interface = reader.ReadString(), name = reader.ReadString();
                // Known has already sent the error when it returns false, so going on would answer
                // the call twice. It also has to run first because the result of TryWrite is
                // ignored below: an unknown name would leave a reply without its variant.
                if (!Known(context, @interface, name)) return;
                // Disposed in a finally block, since a using variable cannot be passed by ref to
                // TryWrite.
                var w = context.CreateReplyWriter("v");
                try
                {
                    MprisProperties.TryWrite(ref w, @interface, name, service.Snapshot, service.Identity, service.PositionMicroseconds);
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return;
            }
            case "GetAll" when request.SignatureAsString == "s":
            {
                string @interface = reader.ReadString();
                // WriteAll writes an empty dictionary for an interface it does not know, so the
                // error has to be chosen before it is called.
                if (MprisProperties.Of(@interface) is null)
                {
                    UnknownInterface(context, @interface);
                    return;
                }
                var w = context.CreateReplyWriter("a{sv}");
                try
                {
                    MprisProperties.WriteAll(ref w, @interface, service.Snapshot, service.Identity, service.PositionMicroseconds);
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return;
            }
            case "Set" when request.SignatureAsString == "ssv":
            {
                string @interface = reader.ReadString(), name = reader.ReadString();
                if (!Known(context, @interface, name)) return;
                var value = reader.ReadVariantValue();
                // Volume is the one writable property. Known has already turned away names that do
                // not exist, so this error goes to real properties such as Position.
                if (@interface != MprisProperties.PlayerInterface || name != "Volume")
                {
                    context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", $"Property {name} is read-only");
                    return;
                }
                // The signature "ssv" says nothing about the type inside the variant, so it is
                // checked here; an integer 1 is refused, not converted.
                if (value.Type != VariantValueType.Double)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "Volume is a double");
                    return;
                }
                service.Post(new(MediaCommandKind.SetVolume, Volume: value.GetDouble()));
                ReplyEmpty(context);
                return;
            }
            default:
                context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"Wrong arguments for {member}");
                return;
        }
    }

    /// <summary>
    /// Checks the interface first and then the name, with an exact, case-sensitive match. On false
    /// the error reply has been sent and the caller must only return.
    /// </summary>
    private static bool Known(MethodContext context, string @interface, string name)
    {
        var names = MprisProperties.Of(@interface);
        if (names is null)
        {
            UnknownInterface(context, @interface);
            return false;
        }
        if (Array.IndexOf(names, name) >= 0) return true;
        context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"No property {name} on {@interface}");
        return false;
    }

    private static void UnknownInterface(MethodContext context, string @interface) =>
        context.ReplyError("org.freedesktop.DBus.Error.UnknownInterface", $"No interface {@interface}");

    /// <summary>
    /// The reply confirms that the command was posted, not that the player has carried it out.
    /// </summary>
    private void Command(MethodContext context, MediaCommand command)
    {
        service.Post(command);
        ReplyEmpty(context);
    }

    private static void ReplyEmpty(MethodContext context)
    {
        // A caller that set the no-reply flag is not waiting for an answer, so none is built.
        if (context.NoReplyExpected) return;
        // A null signature makes a reply without a body, the form for a method that returns
        // nothing.
        using var w = context.CreateReplyWriter(null);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyString(MethodContext context, string text)
    {
        using var w = context.CreateReplyWriter("s");
        w.WriteString(text);
        context.Reply(w.CreateMessage());
    }
}

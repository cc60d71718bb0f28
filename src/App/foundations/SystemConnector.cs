using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Events;
using Duermevela.Host.Scenes;

namespace Tarnel.Utilities.Patterns;

/// <summary>
/// A data asset that hands one controller component to whoever holds the asset, in any scene.
/// The controller registers itself on creation; users read <see cref="Controller"/> or listen to
/// <see cref="ControllerAssigned"/>, which calls a late listener once at once.
/// </summary>
public abstract class SystemConnector<T> : DataAsset where T : Component
{
    private readonly Callbacks<T> controllerAssigned = new();
    private T? controller;

    public T? Controller
    {
        get => controller.IsNone() ? null : controller;
        set
        {
            controller = value;
            if (!value.IsNone()) controllerAssigned.Raise(value!);
        }
    }

    public event Action<T> ControllerAssigned
    {
        add
        {
            controllerAssigned.Add(value);
            if (value is not null && !controller.IsNone()) value(controller!);
        }
        remove => controllerAssigned.Remove(value);
    }
}

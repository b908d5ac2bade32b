/*
 * Runs a group of ad services through start-up and reports one overall status when the last has
 * answered. A subclass passes services to Initialize, which puts them on the waiting list and
 * starts them. Each answer, given at once or later through the service's event, moves its service
 * off that list, and the answer that empties it triggers the two hooks and OnInitialized.
 */
using System.Collections.ObjectModel;

namespace GantrelSDK.Module.Advertising;

/// <summary>
/// Starts a set of services and tells when all of them have answered: Success, or Failed when any failed. The
/// services that started are in <see cref="_availableServices"/>.
/// </summary>
public class ServicesInitializer
{
    protected readonly ObservableCollection<IAdvertisingService> _availableServices = new();
    protected readonly List<IAdvertisingService> _initializingServices = new();
    protected bool _isAnyServiceInitializationFailed;

    /// <summary>Raised each time the last service still starting has answered.</summary>
    public event Action<InitializationStatus>? OnInitialized;

    public IReadOnlyCollection<IAdvertisingService> AvailableServices => _availableServices;

    protected virtual void BeforeInitializationCallback(InitializationStatus status) { }
    protected virtual void AfterInitializationCallback(InitializationStatus status) { }

    protected void Initialize(IEnumerable<IAdvertisingService> services)
    {
        var added = new List<IAdvertisingService>();
        foreach (var service in services)
        {
            // Null, waiting and already available services are skipped; a failed one is in neither
            // list, so it can be passed again.
            if (service == null || _initializingServices.Contains(service) || _availableServices.Contains(service)) continue;
            _initializingServices.Add(service);
            added.Add(service);
        }
        // Starting waits until the whole group is listed. With two services that answer
        // immediately, the first answer still leaves one waiting, so the overall status is raised
        // once and not twice.
        foreach (var service in added)
        {
            if (service is IInitializable initializable)
            {
                initializable.OnServiceInitialized += ServiceOnServiceInitialized;
                try { initializable.Initialize(); }
                catch (Exception e)
                {
                    Tetherfall.Engine.Log.Exception(e);
                    // A throw counts as a failed answer; otherwise the service would stay on the
                    // waiting list and the overall status would never come.
                    ServiceOnServiceInitialized(service, InitializationStatus.Failed);
                }
            }
            else ServiceOnServiceInitialized(service, InitializationStatus.Success);
        }
    }

    void ServiceOnServiceInitialized(IAdvertisingService service, InitializationStatus status)
    {
        if (!_initializingServices.Contains(service)) return; // a second answer of the same start
        if (service is IInitializable initializable) initializable.OnServiceInitialized -= ServiceOnServiceInitialized;
        if (status == InitializationStatus.Failed)
        {
            _isAnyServiceInitializationFailed = true;
            Gantrel.LogError($"Service {service.GetType().Name} initialized " + $"with status {status}");
            _availableServices.Remove(service);
        }
        else if (!_availableServices.Contains(service)) _availableServices.Add(service);
        _initializingServices.Remove(service);
        if (_initializingServices.Count > 0) return;
        var overall = _isAnyServiceInitializationFailed ? InitializationStatus.Failed : InitializationStatus.Success;
        BeforeInitializationCallback(overall);
        SafeInvoke.Raise(OnInitialized, overall);
        AfterInitializationCallback(overall);
    }
}

/*
 * Asks the platform to check its dependencies and does the remaining set-up in the callback. Start
 * only records the time and sends the request; OnAnswer configures the logger, sets the shared
 * FirebaseReady flag and reports the load. Exceptions from either step end in OnFailure, which
 * logs them and does not retry.
 */
using System.Globalization;
using Engine.Objects;
using Platform.Firebase;
using Services.Analytics.Events;
using Services.Logger;
using Services.Logger.Outputs;
using Services.Utils;

namespace Firebase;

/// <summary>
/// Starts the analytics and crash-report platform on the frame after it was added: once its
/// dependencies are available it sets the device's log keys, marks the platform ready and adds the
/// crash-report and analytics outputs to the logger. The answer arrives through the dispatcher.
/// </summary>
public sealed class FirebaseInit : Behaviour
{
    public const string FirebaseVersion = "12.5.0";

    public const string LoggerOrigin = "FirebaseInit";

    private ILoggerService? _loggerService;
    private double _startTime;

    public void SetLoggerService(ILoggerService loggerService) => _loggerService = loggerService;

    protected override void Start()
    {
        // Taken before the request, so the load event built in OnAnswer carries the moment loading
        // began and not the moment of the answer.
        _startTime = TimeUtils.ProcessSeconds();
        var state = QuillonState.Current;
        try
        {
            state.Platform.Firebase.CheckAndFixDependencies(OnAnswer, OnFailure);
        }
        catch (Exception ex)
        {
            OnFailure(ex);
        }
    }

    /// <summary>
    /// Resolved at each use, so a logger set before Start serves the whole run; without one the
    /// SDK's own logger is used.
    /// </summary>
    private ILoggerService Logger => _loggerService ?? Quillon.Logger;

    private void OnAnswer(DependencyStatus status)
    {
        // Start's catch no longer covers a callback that runs after Start has returned, so this
        // one needs its own.
        try
        {
            if (status != DependencyStatus.Available)
            {
                // The exception is only built to go with the log entry, not thrown; returning here
                // leaves FirebaseReady unset and adds no outputs.
                string message = string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status);
                Logger.LogError(LoggerOrigin, message, new InvalidOperationException(message));
                return;
            }

            var state = QuillonState.Current;
            if (Quillon.IsDebugDevice())
            {
                state.Platform.Firebase.SetLogLevelDebug();
                Logger.SetCustomKey("Environment", "Debug");
            }

            Logger.SetCustomKey("Platform", "android");
            Logger.SetCustomKey("PerformanceClass", ApplicationUtils.GetDevicePerformanceClass());
            state.FirebaseReady = true;
            Logger.AddOutput(new CrashlyticsLoggerOutput(state.Platform.Crashlytics));
            // The lambda reads IsInitialized whenever the output asks, not once now.
            Logger.AddOutput(new AnalyticsLoggerOutput(() => state.IsInitialized, state.Analytics));
            var loaded = new SubsystemLoadEvent("Firebase", FirebaseVersion, _startTime);
            Quillon.Analytics.TrackEvent(loaded);
            Logger.Log(Quillon.LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "Firebase initialized @ {0:f2}s", loaded.ProcessTime));
        }
        catch (Exception ex)
        {
            OnFailure(ex);
        }
    }

    private void OnFailure(Exception? ex) => Logger.LogError(LoggerOrigin, "Firebase init failure", ex);
}

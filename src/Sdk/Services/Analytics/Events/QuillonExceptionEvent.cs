using Services.Analytics.Handlers;
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>An error the SDK logged after start-up, or a failed set-up: its exception and its text, either may be absent.</summary>
public sealed class QuillonExceptionEvent(Exception? cause, string? message) : IAnalyticsEvent
{
    /// <summary>The one handler of these events.</summary>
    public static readonly EventHandler Handler = new();

    public Exception? Cause { get; } = cause;

    public string? Message { get; } = message;

    public override string ToString() => nameof(QuillonExceptionEvent) + " " + (Message ?? Cause?.Message);

    /// <summary>Sends "quillon_exception" and prints its message and cause as console warnings on every device.</summary>
    public sealed class EventHandler : AnalyticsEventHandler<QuillonExceptionEvent>, IFirebaseEventHandler<QuillonExceptionEvent>
    {
        public void TrackFirebaseEvent(QuillonExceptionEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender)
        {
            var builder = FirebaseEventBuilder.Handle("quillon_exception", extender)
                .WithGameContext(analyticsContext.GameContext);
            if (e.Message is { } message)
            {
                Engine.Platform.Log.Warning(message);
                builder.AddParameter("message", message);
            }

            if (e.Cause is { } cause)
            {
                Engine.Platform.Log.Warning(cause.GetType().FullName + " : " + cause.Message);
                builder.AddParameter("cause_type", cause.GetType().FullName)
                    .AddParameter("cause_message", cause.Message ?? string.Empty)
                    .AddParameter("cause_stack_trace", cause.StackTrace ?? string.Empty);
            }

            builder.LogEvent();
        }
    }
}

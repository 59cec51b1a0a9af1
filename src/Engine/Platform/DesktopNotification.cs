namespace Dohyo.Engine;

/// <summary>A notification for the desktop's notification service.</summary>
/// <param name="AppName">The program's name, as the service shows it.</param>
/// <param name="Title">The first line, in bold on most desktops.</param>
/// <param name="Body">The text under it.</param>
/// <param name="Icon">An icon name from the desktop's theme, or empty.</param>
public sealed record DesktopNotification(string AppName, string Title, string Body, string Icon = "");

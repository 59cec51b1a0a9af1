namespace VeskoKit;

/// <summary>The lowest kind of message the kit's debug log prints.</summary>
public class VeskoDebuggerSettings : SettingsModule
{
    /// <summary>Messages of a lower type than this are dropped; <see cref="VeskoDebugger.LogLevel.None"/> drops all of them.</summary>
    public VeskoDebugger.LogLevel LogLevel = VeskoDebugger.LogLevel.Verbose;

    public override int Order => 100;

    public override string GetName() => "Debugger";

    public override string GetDescription() => "Control the level of logs inside Vesko Kit (or any logs done through VeskoDebugger).";
}

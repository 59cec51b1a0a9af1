namespace VeskoKit.Tests.Support;

/// <summary>A progression module of a derived class, to show that lookups by the base class find it.</summary>
public sealed class TunedProgressManagerSettings : ProgressManagerSettings
{
    public int tuning;
}

/// <summary>A settings asset that is not a kit module.</summary>
public sealed class UnrelatedSettings : Dohyo.Engine.SettingsAsset
{
    public int value;
}

using System.Globalization;
using Dohyo.Engine;
using VeskoKit;

namespace MakoStudios.Suite.RemoteConfig;

/// <summary>
/// Reads one remote variable by name as the type the caller asks for: the ad-mediation SDK's remote value
/// when it has one, else the default declared in the settings table.
/// </summary>
/// <remarks>
/// <para>
/// Numbers are read in the invariant culture: an optional sign, digits, a "." before the fraction and an
/// exponent ("1.5", "-3", "2e3"); no thousands separators. A remote text is tried as a boolean (any letter
/// case), a 32-bit integer, a single, a double and a 64-bit integer, in that order, and the value found is
/// converted to the type asked for (fractions round to the nearest integer, halves to the even one). A long or
/// a double asked for is read from the text at its own precision, so "3000000001" as a long and "0.1" as a
/// double come back exactly instead of through a single's 24 bits.
/// </para>
/// <para>
/// A value that cannot be converted (a text that is no number read as an int, a number too large for the
/// type) gives the type's default and one line on the publisher SDK's debug log.
/// </para>
/// </remarks>
public static class RemoteConfig
{
    /// <summary>The lookup's messages, exactly as the publisher SDK's debug log shows them.</summary>
    public const string NullNameMessage = "Aborting - Attempting to load remote data for a null object.";
    public const string NotInitializedMessage = "Remote parameters were requested before the ad mediation SDK had initialized. Wait for its initialization before reading remote variables.";
    public const string FoundMessage = "Remote Variable found from server! : remoteValStr = ";
    public const string NotFoundMessage = "VARIABLE NOT FOUND IN SETTINGS WINDOW";

    private static RemoteConfigSettings? settings;

    /// <summary>The current settings table; a new one with 10 empty slots when there is none.</summary>
    public static RemoteConfigSettings GetSettings() => settings ??= new RemoteConfigSettings();

    /// <summary>Replaces the settings table.</summary>
    public static void ApplySettings(RemoteConfigSettings newSettings) =>
        settings = newSettings ?? throw new ArgumentNullException(nameof(newSettings));

    /// <summary>The variable <paramref name="variableName"/> as a <typeparamref name="T"/> (int, bool, float, double, long or string); the type's default when there is no value.</summary>
    public static T? LoadremoteData<T>(string? variableName)
    {
        if (variableName == null)
        {
            Log(NullNameMessage);
            return default;
        }

        var service = RemoteVariables.Adapter;
        if (!service.IsInitialized)
        {
            Log(NotInitializedMessage);
            return default;
        }

        var text = service.GetVariable(variableName, string.Empty);
        if (text.Length > 0)
        {
            Log(FoundMessage + text);
            return FromRemote<T>(variableName, text);
        }

        return FromTable<T>(variableName);
    }

    private static T? FromRemote<T>(string name, string text)
    {
        // The wider types read the text at their own precision.
        if (typeof(T) == typeof(long) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var exactLong))
        {
            return (T)(object)exactLong;
        }

        if (typeof(T) == typeof(double) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var exactDouble))
        {
            return (T)(object)exactDouble;
        }

        var value = Interpret(text);
        if (Convert<T>(value, out var result))
        {
            return result;
        }

        Log($"Remote variable {name}: the value \"{text}\" cannot be read as {typeof(T).Name}; using {default(T)?.ToString() ?? "null"}.");
        return default;
    }

    // The first kind that reads the text: bool, int, float, double, long, else the text itself.
    private static object Interpret(string text)
    {
        if (bool.TryParse(text, out var flag))
        {
            return flag;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
        {
            return whole;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var single))
        {
            return single;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var wide))
        {
            return wide;
        }

        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var big))
        {
            return big;
        }

        return text;
    }

    private static bool Convert<T>(object value, out T? result)
    {
        result = default;
        object? converted;
        try
        {
            converted = value switch
            {
                string text => ParseAs(typeof(T), text),
                bool flag when typeof(T) == typeof(string) => flag ? "True" : "False",
                bool flag when typeof(T) == typeof(bool) => flag,
                bool flag => ToNumber(typeof(T), flag ? 1.0 : 0.0),
                _ when typeof(T) == typeof(string) => System.Convert.ToString(value, CultureInfo.InvariantCulture),
                _ when typeof(T) == typeof(bool) => System.Convert.ToDouble(value, CultureInfo.InvariantCulture) != 0.0,
                int or long => ToNumber(typeof(T), value),
                _ => ToNumber(typeof(T), System.Convert.ToDouble(value, CultureInfo.InvariantCulture)),
            };
        }
        catch (OverflowException)
        {
            return false;
        }

        if (converted is T typed)
        {
            result = typed;
            return true;
        }

        return false;
    }

    private static object? ToNumber(Type type, object value)
    {
        if (type == typeof(float))
        {
            return System.Convert.ToSingle(value, CultureInfo.InvariantCulture);
        }

        if (type == typeof(double))
        {
            return System.Convert.ToDouble(value, CultureInfo.InvariantCulture);
        }

        if (type == typeof(int) || type == typeof(long))
        {
            // Whole values convert exactly; fractions round to the nearest integer, halves to the even one.
            if (value is double fraction)
            {
                if (double.IsNaN(fraction) || double.IsInfinity(fraction))
                {
                    throw new OverflowException();
                }

                value = Math.Round(fraction, MidpointRounding.ToEven);
            }

            return type == typeof(int)
                ? (object)System.Convert.ToInt32(value, CultureInfo.InvariantCulture)
                : (object)System.Convert.ToInt64(value, CultureInfo.InvariantCulture);
        }

        return null;
    }

    private static object? ParseAs(Type type, string text)
    {
        if (type == typeof(string))
        {
            return text;
        }

        if (type == typeof(int))
        {
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
        }

        if (type == typeof(long))
        {
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : null;
        }

        if (type == typeof(float))
        {
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;
        }

        if (type == typeof(double))
        {
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;
        }

        if (type == typeof(bool))
        {
            return bool.TryParse(text, out var b) ? b : null;
        }

        return null;
    }

    private static T? FromTable<T>(string name)
    {
        var kind = KindOf(typeof(T));
        foreach (var entry in GetSettings().remoteValArray)
        {
            if (entry == null || entry.AppVariableName != name)
            {
                continue;
            }

            if (kind == null)
            {
                Log(NotFoundMessage);
                return default;
            }

            if (entry.varType != kind)
            {
                continue;
            }

            if (typeof(T) == typeof(string))
            {
                return (T)(object)(entry.defaultValue ?? string.Empty);
            }

            if (ParseAs(typeof(T), entry.defaultValue ?? string.Empty) is T parsed)
            {
                return parsed;
            }

            Log(NotFoundMessage);
            return default;
        }

        return default;
    }

    private static RemoteConfigValuesClass.myEnum? KindOf(Type type) =>
        type == typeof(int) ? RemoteConfigValuesClass.myEnum.Int_
        : type == typeof(float) ? RemoteConfigValuesClass.myEnum.Float_
        : type == typeof(bool) ? RemoteConfigValuesClass.myEnum.Bool_
        : type == typeof(long) ? RemoteConfigValuesClass.myEnum.Long_
        : type == typeof(double) ? RemoteConfigValuesClass.myEnum.Double_
        : type == typeof(string) ? RemoteConfigValuesClass.myEnum.String_
        : null;

    private static void Log(string message) => AnalyticsAdapters.Publisher.DebugLog(message);

    [StaticReset]
    internal static void ResetStatics() => settings = null;

    /// <summary>One declared variable of the settings table.</summary>
    [Serializable]
    public sealed class RemoteConfigValuesClass
    {
        /// <summary>An experiment label kept with the entry; the lookup does not read it.</summary>
        public string MaxExperimentVal = string.Empty;

        /// <summary>The variable's name.</summary>
        public string AppVariableName = string.Empty;

        /// <summary>The declared kind.</summary>
#pragma warning disable IDE1006 // The settings table's field and enum names are fixed.
        public myEnum varType;

        /// <summary>The default, as text.</summary>
        public string defaultValue = string.Empty;

        /// <summary>The kinds a variable can be declared as.</summary>
        public enum myEnum
        {
            Int_ = 0,
            Float_ = 1,
            Bool_ = 2,
            Long_ = 3,
            Double_ = 4,
            String_ = 5,
        }
#pragma warning restore IDE1006
    }

    /// <summary>
    /// The settings table: the declared variables, and on the desktop where the remote document is fetched
    /// from and how long the fetch may take.
    /// </summary>
    public sealed class RemoteConfigSettings : SettingsAsset
    {
        /// <summary>The declared variables; a new table has 10 empty slots.</summary>
#pragma warning disable IDE1006
        public RemoteConfigValuesClass?[] remoteValArray = new RemoteConfigValuesClass?[10];
#pragma warning restore IDE1006

        /// <summary>The remote document's address (http, https, a file URL or a path); empty for none.</summary>
        public string RemoteUrl = string.Empty;

        /// <summary>How long the start-up fetch may take, in seconds.</summary>
        public float FetchTimeoutSeconds = 3f;
    }
}

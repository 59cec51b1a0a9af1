using System.Reflection;
using Jitter2.Dynamics;
using LibraryBody = Jitter2.Dynamics.RigidBody;

namespace Dohyo.Engine;

/// <summary>
/// Gives a physics library body room for its first contacts and connections when it is made.
/// </summary>
/// <remarks>
/// Each body of the library keeps the contacts it takes part in and the bodies it touches in sets and lists
/// that start empty and grow on their first contacts, which land in the physics steps of play (a thrown
/// fighter first touching the floor). Making the room with the body moves that work to the level's load. The
/// sets are not public: when this version of the library lays them out differently, nothing is reserved and
/// the world works as before.
/// </remarks>
internal static class BodyRoom
{
    /// <summary>Contacts and connections a moving body has room for from its creation.</summary>
    public const int Contacts = 8;

    /// <summary>
    /// Contacts a static body has room for: a floor takes the contacts of every bone of the bodies thrown onto
    /// it (three fighters of eleven bones) at once.
    /// </summary>
    public const int StaticContacts = 40;

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo? ContactsField = typeof(LibraryBody).GetField("InternalContacts", Fields);
    private static readonly FieldInfo? ConnectionsField = typeof(LibraryBody).GetField("InternalConnections", Fields);

    /// <summary>Reserves the body's room (<paramref name="contacts"/> contacts); true when both its contacts and its connections got it.</summary>
    public static bool Reserve(LibraryBody body, int contacts = Contacts)
    {
        var reserved = ContactsField?.GetValue(body) is HashSet<Arbiter> set && set.EnsureCapacity(contacts) >= contacts;
        var connections = false;
        if (ConnectionsField?.GetValue(body) is List<LibraryBody> list)
        {
            list.Capacity = Math.Max(list.Capacity, Contacts);
            connections = true;
        }

        return reserved && connections;
    }
}

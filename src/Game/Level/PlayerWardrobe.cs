using Dohyo.Engine;
using VAzezuzGameKit;

/// <summary>
/// Dresses the level's wrestler: gives the player's fighter one <see cref="ObjectSkinner"/> per skinnable
/// part, each of which puts on the part's chosen skin (or its default) as the level starts.
/// </summary>
/// <remarks>The skinners are added from the level's interface, so the fighter template stays free of the kit.</remarks>
public class PlayerWardrobe : Component
{
    public Part[] parts = Array.Empty<Part>();

    /// <summary>The skinners given to the player, in the order of <see cref="parts"/>.</summary>
    [NotAuthored]
    public List<ObjectSkinner> skinners = new();

    protected override void OnCreated()
    {
        if (Runtime.FindFirst<PlayerMotor>() is not { } player)
        {
            return;
        }

        foreach (var part in parts)
        {
            var holder = string.IsNullOrEmpty(part.holderPath) ? player.Transform : player.Transform.Find(part.holderPath);
            if (holder == null)
            {
                continue;
            }

            // Created at once, but it loads on its first frame: the fields below are in place by then.
            var skinner = player.SceneObject.AddComponent<ObjectSkinner>();
            skinner.objectID = part.objectID;
            skinner.skinsPath = "Skins/" + part.objectID;
            skinner.defaultSkin = part.defaultSkin;
            skinner.skinHolder = holder;
            skinners.Add(skinner);
        }
    }

    /// <summary>One skinnable part of the wrestler.</summary>
    [Serializable]
    public class Part
    {
        /// <summary>The part's id: its skins live in "Skins/" + id, its choice under id + "_SKIN".</summary>
        public string objectID = string.Empty;

        public string defaultSkin = string.Empty;

        /// <summary>Path of the bone the skin is worn on, from the fighter's root.</summary>
        public string holderPath = string.Empty;
    }
}

using System.Numerics;

namespace Dohyo.Engine;

// What each root canvas's last layout read, so a frame in which none of it changed reuses that layout.
public sealed partial class InterfaceSystem
{
    /// <summary>
    /// A root canvas with the draw and hit lists its last layout made, and what that layout read: every
    /// object of its tree (switched on or not), their transforms, components and children, the fields of
    /// the interface's components and the transforms above the canvas.
    /// </summary>
    private sealed class RootLayout
    {
        private readonly List<SceneObject> watched = new();
        private readonly List<ObjectSeen> objects = new();
        private readonly List<ComponentSeen> components = new();
        private readonly List<Transform> children = new();
        private readonly List<PoseSeen> ancestors = new();

        public Canvas? Canvas { get; set; }

        public List<Batch> Batches { get; } = new();

        /// <summary>The draw commands the last layout took from the interface's spare ones.</summary>
        /// <remarks>Room for a small canvas's from the start: one that first draws in play (a flash) takes it without growing.</remarks>
        public List<InterfaceDrawCommand> Commands { get; } = new(16);

        /// <summary>True once a layout was made and nothing has been forgotten since.</summary>
        public bool LaidOut { get; set; }

        /// <summary>True when the last layout changed a rectangle's size, so the next one may still move things.</summary>
        public bool Unsettled { get; set; }

        /// <summary>Drops the last layout and what it read; its batches and draw commands go back to the spare ones.</summary>
        public void Forget(Stack<Batch> spare, Stack<InterfaceDrawCommand> spareCommands)
        {
            foreach (var batch in Batches)
            {
                batch.Clear();
                spare.Push(batch);
            }

            Batches.Clear();
            foreach (var command in Commands)
            {
                spareCommands.Push(command);
            }

            Commands.Clear();
            watched.Clear();
            objects.Clear();
            components.Clear();
            children.Clear();
            ancestors.Clear();
            LaidOut = false;
            Unsettled = false;
        }

        /// <summary>
        /// Gives the lists at least the room <paramref name="other"/>'s have: a spare taken for the next canvas then
        /// holds that canvas's tree without growing, whichever canvas it served before.
        /// </summary>
        public void MatchRoom(RootLayout other)
        {
            watched.EnsureCapacity(other.watched.Capacity);
            objects.EnsureCapacity(other.objects.Capacity);
            components.EnsureCapacity(other.components.Capacity);
            children.EnsureCapacity(other.children.Capacity);
            ancestors.EnsureCapacity(other.ancestors.Capacity);
        }

        /// <summary>Remembers the transforms above the canvas: the canvas's place and scale follow them.</summary>
        public void WatchAncestors()
        {
            for (var t = Canvas!.Transform.Parent; t != null; t = t.Parent)
            {
                ancestors.Add(new PoseSeen(t, t.LocalPosition, t.LocalRotation, t.LocalScale));
            }
        }

        /// <summary>Adds an object the layout visits; its state is taken by <see cref="SeeAll"/>.</summary>
        public void Watch(SceneObject obj) => watched.Add(obj);

        /// <summary>Takes the state of every watched object and component as the finished layout left it.</summary>
        public void SeeAll()
        {
            foreach (var obj in watched)
            {
                var active = obj.ActiveSelf && !obj.IsDestroyed;
                var t = obj.Transform;
                var firstComponent = components.Count;
                var firstChild = children.Count;
                if (active)
                {
                    foreach (var component in obj.components)
                    {
                        var inputs = component as IInterfaceInputs;
                        inputs?.See();
                        components.Add(new ComponentSeen(component, inputs, component.Enabled, component.IsDestroyed));
                    }

                    for (var i = 0; i < t.ChildCount; i++)
                    {
                        children.Add(t.GetChild(i));
                    }
                }

                objects.Add(new ObjectSeen(
                    obj,
                    new PoseSeen(t, t.LocalPosition, t.LocalRotation, t.LocalScale),
                    obj.ActiveSelf,
                    obj.IsDestroyed,
                    firstComponent,
                    components.Count - firstComponent,
                    firstChild,
                    children.Count - firstChild));
            }

            watched.Clear();
        }

        /// <summary>True when anything the last layout read differs now (or there is no last layout).</summary>
        public bool NeedsLayout()
        {
            if (!LaidOut || Unsettled)
            {
                return true;
            }

            var above = Canvas!.Transform.Parent;
            foreach (var ancestor in ancestors)
            {
                if (!ReferenceEquals(above, ancestor.Transform) || ancestor.Moved())
                {
                    return true;
                }

                above = above!.Parent;
            }

            if (above != null)
            {
                return true;
            }

            foreach (var seen in objects)
            {
                if (seen.Changed(components, children))
                {
                    return true;
                }
            }

            return false;
        }
    }

    private readonly record struct PoseSeen(Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public bool Moved() =>
            Transform.LocalPosition != Position || Transform.LocalRotation != Rotation || Transform.LocalScale != Scale;
    }

    private readonly record struct ComponentSeen(Component Component, IInterfaceInputs? Inputs, bool Enabled, bool Destroyed)
    {
        public bool Changed() =>
            Component.Enabled != Enabled || Component.IsDestroyed != Destroyed || (Inputs != null && Inputs.ChangedSinceSeen());
    }

    private readonly record struct ObjectSeen(
        SceneObject Object,
        PoseSeen Pose,
        bool Active,
        bool Destroyed,
        int FirstComponent,
        int ComponentCount,
        int FirstChild,
        int ChildCount)
    {
        public bool Changed(List<ComponentSeen> components, List<Transform> children)
        {
            var obj = Object;
            if (obj.ActiveSelf != Active || obj.IsDestroyed != Destroyed)
            {
                return true;
            }

            if (!Active || Destroyed)
            {
                // Not laid out while switched off: only switching it on matters.
                return false;
            }

            if (Pose.Moved() || obj.components.Count != ComponentCount)
            {
                return true;
            }

            for (var i = 0; i < ComponentCount; i++)
            {
                var seen = components[FirstComponent + i];
                if (!ReferenceEquals(obj.components[i], seen.Component) || seen.Changed())
                {
                    return true;
                }
            }

            var t = obj.Transform;
            if (t.ChildCount != ChildCount)
            {
                return true;
            }

            for (var i = 0; i < ChildCount; i++)
            {
                if (!ReferenceEquals(t.GetChild(i), children[FirstChild + i]))
                {
                    return true;
                }
            }

            return false;
        }
    }
}

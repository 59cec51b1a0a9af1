namespace Dohyo.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> apply their value.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) or torque, acting over the next physics step; mass matters.</summary>
    Force,

    /// <summary>An impulse (newton seconds) that changes the velocity at once; mass matters.</summary>
    Impulse,
}

/*
 * Phases by which InputState.BeginFrame drops Ended or Cancelled touches and turns others
 * Stationary.
 */
namespace Dohyo.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

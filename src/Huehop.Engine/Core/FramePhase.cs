/*
 * Declaration order is execution order: Runtime.RunPhases increments through these values.
 */
namespace Huehop.Engine;

public enum FramePhase { Idle, Clock, Input, Start, Update, Routines, LateUpdate, Physics, Render, Gui, EndOfFrame, Destroy, Store }

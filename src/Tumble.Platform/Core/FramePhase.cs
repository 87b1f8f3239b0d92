/*
 * Names the phases of a frame; Idle is the zero default.
 */
namespace Tumble.Platform;

public enum FramePhase { Idle, NativeMessages, UIInput, Update, Sequences, Destroy, SceneLoad, Layout }

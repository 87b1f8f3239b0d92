namespace Tumble.Platform;

/// <summary>Audio backends that need to follow game time (the recording one) implement this.</summary>
public interface IFrameAware { void OnFrame(float deltaTime); }

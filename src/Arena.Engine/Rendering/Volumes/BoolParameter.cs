/*
 * Closes VolumeParameter over bool, with no interpolation of its own.
 */
namespace Arena.Engine.Rendering.Volumes;

public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState);

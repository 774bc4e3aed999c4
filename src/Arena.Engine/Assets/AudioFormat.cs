/*
 * Tells which container a clip's bytes use, as detected from their signature.
 */
namespace Arena.Engine.Assets;

public enum AudioFormat
{
    Wav,
    Ogg,
}

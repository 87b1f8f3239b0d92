/*
 * Drawing modes for Image, which starts as Simple; FillAmount concerns Filled.
 */
namespace Tumble.Platform;

public enum ImageType { Simple, Sliced, Filled }

/*
 * EndEventAsync's outcome; a lookup separates the last two when no row changed.
 */
namespace Tumble.Server.Storage;

public enum EndResult { Ended, AlreadyOver, NotFound }

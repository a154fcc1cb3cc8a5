/*
 * Gates Timeline.Advance, which moves the playhead only while Playing.
 */
namespace Velmora.Engine;

public enum TimelinePlayState { Stopped, Playing, Paused }

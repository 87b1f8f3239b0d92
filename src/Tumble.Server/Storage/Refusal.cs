/*
 * Why a registration or score post changed nothing; None means it was stored.
 */
namespace Tumble.Server.Storage;

public enum Refusal { None, UnknownEvent, NotRunning, NotMember, WrongSecret, ScoreDown, ScoreImplausible }

/*
 * Says how a saved-game call ended; callbacks get it first.
 */
namespace Talvoro.Platform;

public enum SavedGameStatus { Success, NotAuthenticated, BadInputError, InternalError, TimeoutError }

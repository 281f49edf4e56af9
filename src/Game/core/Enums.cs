/*
 * Names the match choices, with explicit numbers so that reordering members changes no value.
 */
namespace LudoTarang.Game;

public enum MyGameType { TwoPlayer = 0, FourPlayer = 1, Private = 2 }

public enum MyGameMode { Classic = 0, Master = 1, Quick = 2 }

public enum MyGameSubType { PrivateTwoPlayer = 0, PrivateFourPlayer = 1 }

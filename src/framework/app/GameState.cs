namespace Quillbase;

/// <summary>The game's state, held by the game manager.</summary>
public enum GameState
{
    Game_None = 0,
    Game_CheckDB = 1,
    Game_Update = 2,
    Game_LoadLua = 3,
    Game_ConnectSever = 4,
    Game_ReciveDataAndLoad = 5,
    Game_StartGame = 6,
    Game_LogFail = 7,
    Game_ChangeSever = 8,
    Game_Playing = 9,
    Game_Animo = 10,
    Game_CityAnima = 11,
    Max = 12,
}

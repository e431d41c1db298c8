/// <summary>The operation a mode runs once per simulation frame.</summary>
public delegate void MAIN_LOOP();

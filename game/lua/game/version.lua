-- game/version: the version of the game's scripts, written to the log at start and shown in the
-- settings. The hot update raises it.
return { NAME = "1.0.0" }

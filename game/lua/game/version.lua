-- The script version, shown in the log; the update raises it.
return { NAME = "1.0.0" }

CityDef.RoutePointsName = {
	[1] = "gate", 
	[2] = "road_2", 
	[3] = "road_3", 
	[4] = "road_4", 
	[5] = "road_5", 
	[6] = "road_6", 
	[7] = "road_7", 
	[8] = "road_8", 
	[9] = "road_9", 
	[10] = "z_castle", 
	[11] = "west_1", 
	[12] = "west_2", 
	[13] = "west_3", 
	[14] = "west_4", 
	[15] = "west_5", 
	[16] = "z_barracks", 
	[17] = "east_1", 
	[18] = "east_2", 
	[19] = "east_3", 
	[20] = "east_4", 
	[21] = "east_5", 
	[22] = "z_farm", 
}
CityDef.RoutePoints = {
	0, -6,
	0, -5,
	0, -4,
	0, -3,
	0, -2,
	0, -1,
	0, 0,
	0, 1,
	0, 2,
	0, 4,
	-1, -2,
	-2, -2,
	-3, -2,
	-4, -2,
	-5, -2,
	-6, -2,
	1, -2,
	2, -2,
	3, -2,
	4, -2,
	5, -2,
	6, -2,
}
CityDef.RouteMap = {
	[1] = {2, },
	[2] = {1, 3, },
	[3] = {2, 4, },
	[4] = {3, 5, },
	[5] = {4, 6, 11, 17, },
	[6] = {5, 7, },
	[7] = {6, 8, },
	[8] = {7, 9, },
	[9] = {8, 10, },
	[10] = {9, },
	[11] = {5, 12, },
	[12] = {11, 13, },
	[13] = {12, 14, },
	[14] = {13, 15, },
	[15] = {14, 16, },
	[16] = {15, },
	[17] = {5, 18, },
	[18] = {17, 19, },
	[19] = {18, 20, },
	[20] = {19, 21, },
	[21] = {20, 22, },
	[22] = {21, },
}
CityDef.RoutePointsNameMap            = {}
CityDef.ObstaclesMap                  = {}
for i, v in ipairs(CityDef.RoutePointsName) do
    CityDef.RoutePointsNameMap[v] = i
end
for i, v in ipairs(CityDef.RoutePointsName) do
    if string.find(v, 'z') then
        CityDef.ObstaclesMap[i] = v
    end
end
CityDef.RoutePointGetX          = function(index)
    return CityDef.RoutePoints[index * 2 - 1]
end
CityDef.RoutePointGetY          = function(index)
    return CityDef.RoutePoints[index * 2]
end

CityDef.RoutePointsName = {
	[1] = "gate", 
	[2] = "main_south", 
	[3] = "z_plot6", 
	[4] = "z_plot7", 
	[5] = "main_middle", 
	[6] = "middle_west", 
	[7] = "z_plot2", 
	[8] = "middle_east", 
	[9] = "z_plot5", 
	[10] = "z_plot1", 
	[11] = "west_north", 
	[12] = "z_plot3", 
	[13] = "east_north", 
	[14] = "z_plot4", 
	[15] = "north_east", 
	[16] = "z_plot8", 
}
CityDef.RoutePoints = {
	0, -11.5,
	0, -9.2,
	-4.2, -9.2,
	4.2, -9.2,
	0, -3.2,
	-2.3, -3.2,
	-4.2, -3.2,
	2.3, -3.2,
	4.2, -3.2,
	0, 1.8,
	-2.3, 4.4,
	-4.2, 4.4,
	2.3, 4.8,
	4.2, 4.8,
	2.3, 8.4,
	0, 8.4,
}
CityDef.RouteMap = {
	[1] = {2, },
	[2] = {1, 3, 4, 5, },
	[3] = {2, },
	[4] = {2, },
	[5] = {2, 6, 8, 10, },
	[6] = {5, 7, 11, },
	[7] = {6, },
	[8] = {5, 9, 13, },
	[9] = {8, },
	[10] = {5, },
	[11] = {6, 12, },
	[12] = {11, },
	[13] = {8, 14, 15, },
	[14] = {13, },
	[15] = {13, 16, },
	[16] = {15, },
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

-- Item table.
return {
    { id = 1001, name = "木劍", price = 10 },
    { id = 1002, name = "鐵盾", price = 25 },
}
